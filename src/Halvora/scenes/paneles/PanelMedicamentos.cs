/*
 * Builds the medication panel: the reminder list, the new-reminder form that covers it and the
 * switch card under the list. Build creates one time picker on root, then the list, then the form,
 * and joins them by events: the "Nuevo recordatorio" button shows and resets the form, while
 * "Cancelar" or a finished save hides it. The list's component receives its container, its
 * template row and its empty-state card here and fills them itself. The returned Controles let the
 * edit panel reuse the same list and picker.
 */
using Halvora.Engine;
using Halvora.Reminders;
using Halvora.Shell;

namespace Halvora.Scenes;

/// <summary>"Medicamentos": the list of medication reminders and the "Nuevo recordatorio" form over it.</summary>
public static class PanelMedicamentos
{
    /// <summary>
    /// A row must hold its header and the "TomasHoy" label: 262 + 76 = 338, which leaves 12 free at
    /// the bottom of 350. Raise this height if either of them grows.
    /// </summary>
    public const float AltoFilaRecordatorio = 350, SeparacionRecordatorios = 24;
    /// <summary>The card with the "Avisar aunque Halvora esté cerrado" switch, under the list.</summary>
    public const float AltoInterruptor = 150;
    /// <summary>The row's upper part (name, start, frequency, dose and times) beside the picture and the button.</summary>
    const float AltoCabecera = 262;

    /// <param name="Selector">The time picker the reminder forms share.</param>
    public sealed record Controles(LeerRecordatorios Lista, GuardarRecordatorios Nuevo, GameObject Selector, AvisarConHalvoraCerrado AvisarCerrado);

    public static Controles Build(GameObject panel, GameObject root, NotificationCenter notificaciones)
    {
        // One time picker for every slot; each slot's button points it at its own label.
        var selector = SelectorHora.Construir(root, new Label());
        // The seizure form builds its picker with the same method, so this name tells the two
        // apart.
        selector.Name = "SelectorHoraMedicinas";

        var (lista, abrir) = Lista(panel);

        // The new-reminder form covers the list while it is open.
        var nuevo = Ui.Panel(panel, "NuevoRecordatorio", Theme.Background, active: false);
        Ui.Label(nuevo, "Titulo", "Nuevo recordatorio", Theme.Margin, 30, Theme.ContentWidth, 90, Theme.Heading, style: FontStyle.Bold);
        nuevo.AddComponent<CerrarConEscape>().objetivo = nuevo;
        var form = FormularioRecordatorio.Build(nuevo, selector, notificaciones, "Cancelar", otroSecundario: true);
        var g = form.Form;
        Ui.BindShow(form.Otro.OnClick, form.Otro.GameObject, nuevo, false);
        Ui.BindShow(g.alTerminarGuardado, nuevo, nuevo, false);

        Ui.BindShow(abrir.OnClick, abrir.GameObject, nuevo, true);
        // The "Cancelar" binding above just hides the form, so the reset happens on opening;
        // without it, abandoned entries could reappear.
        abrir.OnClick.Bind(g, nameof(GuardarRecordatorios.LimpiarYPreLlenarDatos));

        // The list component sits on the panel itself, so this lookup finds the "Lista" child made
        // in Lista(). It must run after that call, and the name must match. As a child of that
        // view, the switch card is shown and hidden with it.
        var avisar = Interruptor(lista.GameObject.Find("Lista")!);
        avisar.formulario = g;
        g.alTerminarGuardado.Bind(avisar, nameof(AvisarConHalvoraCerrado.PreguntarSiHaceFalta));
        return new Controles(lista, g, selector, avisar);
    }

    // Under the list, always in view: the patient finds the choice where the reminders are.
    private static AvisarConHalvoraCerrado Interruptor(GameObject vista)
    {
        const float alto = AltoInterruptor;
        var card = Ui.Card(vista, "AvisarCerrado", Theme.Margin, Theme.PanelHeight - alto - 20, Theme.ContentWidth, alto);
        var go = Ui.Obj(card, "Interruptor");
        go.Rect.TopLeft(32, (alto - Theme.ControlHeight) / 2, Theme.ContentWidth - 64, Theme.ControlHeight);
        var t = go.AddComponent<Toggle>();
        t.Text = AvisarConHalvoraCerrado.TextoInterruptor;
        t.FontSize = Theme.Small + 2;
        var a = card.AddComponent<AvisarConHalvoraCerrado>();
        a.interruptor = t;
        t.OnValueChanged.Bind(a, nameof(AvisarConHalvoraCerrado.AlCambiarInterruptor));
        return a;
    }

    private static (LeerRecordatorios lista, Button abrir) Lista(GameObject panel)
    {
        const float alto = Theme.PanelHeight, ancho = Theme.ContentWidth, W = Theme.Width;
        var l = panel.AddComponent<LeerRecordatorios>();
        var vista = Ui.Obj(panel, "Lista");
        vista.Rect.Stretch();

        float be = 250;
        var abrir = Ui.Button(vista, "Nuevo", "Nuevo recordatorio", Theme.Margin, 150, ancho - be - 24);
        abrir.Icon = Icons.Mas; abrir.IconSize = 56;
        var editar = Ui.Button(vista, "Editar", "Ayuda", W - Theme.Margin - be, 150, be, secondary: true);
        editar.Interactable = false;
        l.btnEditar = editar.GameObject;
        var ayuda = Ui.Label(vista, "AyudaEditar", "Toca «Editar» en un recordatorio para cambiarlo o eliminarlo.", Theme.Margin, 296, ancho, 60,
            Theme.Small - 4, Theme.AccentDark);
        ayuda.GameObject.SetActive(false);
        Ui.BindShow(editar.OnClick, editar.GameObject, ayuda.GameObject, true);
        // The help button can only show the label; this turns it off again when the list view is
        // next shown.
        vista.AddComponent<ActivarGOAlInicio>().apagarElementos.Add(ayuda.GameObject);

        float top = 370;
        // Starts hidden while the "SinRecordatorios" card, at the same top, starts visible: the
        // panel looks empty until the list component, which gets both, switches them.
        var view = Ui.Obj(vista, "Desplazable", active: false);
        // The view ends 190 above the panel's bottom (150 for the switch card plus 40). The card
        // starts 170 above it, so 20 stays free between them.
        view.Rect.TopLeft(0, top, W, alto - top - AltoInterruptor - 40);
        view.ClipChildren = true;
        var hit = view.AddComponent<Image>(); hit.Color = Color.Transparent;
        var sv = view.AddComponent<ScrollView>();
        var content = Ui.Obj(view, "Content");
        // Anchored to the view's top edge across its full width, with the pivot at top centre, so
        // added height extends downwards and the first row stays in place.
        content.Rect.AnchorMin = new Vec2(0, 0); content.Rect.AnchorMax = new Vec2(1, 0); content.Rect.Pivot = new Vec2(0.5f, 0);
        content.Rect.SizeDelta = new Vec2(0, 0);
        content.AddComponent<VerticalLayout>().Spacing = SeparacionRecordatorios;
        var ajuste = content.AddComponent<AjustarTamanoContent>();
        // One row plus one gap, 350 + 24 = 374. It is derived from the constants so the content's
        // height keeps in step with the layout's spacing.
        ajuste.tamanoNormal = (int)(AltoFilaRecordatorio + SeparacionRecordatorios);
        sv.Content = content;
        l.scrollViewArchivos = view;
        l.contentGO = content;
        l.ajustarTamanoContentScript = ajuste;

        var vacio = Ui.Card(vista, "SinRecordatorios", Theme.Margin, top, ancho, 420);
        var circulo = Ui.Obj(vacio, "Circulo");
        circulo.Rect.TopLeft((ancho - 160) / 2, 50, 160, 160);
        var ci = circulo.AddComponent<Image>(); ci.Color = Theme.AccentSoft; ci.CornerRadius = 80; ci.RaycastTarget = false;
        Ui.Picture(circulo, "Icono", Icons.Pastilla, 30, 30, 100, 100).Color = Theme.Accent;
        Ui.Label(vacio, "Texto", "Aún no tienes recordatorios de medicamentos", 48, 230, ancho - 96, 70, Theme.Body - 4, Theme.Text, HAlign.Center, FontStyle.Bold);
        Ui.Label(vacio, "Ayuda", "Toca «Nuevo recordatorio» para crear el primero.", 48, 300, ancho - 96, 70, Theme.Small, Theme.Muted, HAlign.Center);
        l.noHayElementosText = vacio;

        // The template hangs from the view and not from the scrolled content, so the vertical
        // layout does not count it as a row.
        l.plantilla = Fila(vista);
        return (l, abrir);
    }

    /// <summary>
    /// Builds the inactive template row. Labels are children of the row and not of the card, so
    /// their x adds Theme.Margin, while the circle is placed from the card's own edge.
    /// </summary>
    private static GameObject Fila(GameObject parent)
    {
        const float ancho = Theme.ContentWidth, W = Theme.Width;
        var fila = Ui.Obj(parent, "PlantillaFila", active: false);
        fila.Rect.TopLeft(0, 0, W, AltoFilaRecordatorio);
        var card = Ui.Card(fila, "Tarjeta", Theme.Margin, 0, ancho, AltoFilaRecordatorio);
        var circulo = Ui.Obj(card, "Circulo");
        circulo.Rect.TopLeft(32, (AltoCabecera - 120) / 2, 120, 120);
        var ci = circulo.AddComponent<Image>(); ci.Color = Theme.AccentSoft; ci.CornerRadius = 60; ci.RaycastTarget = false;
        Ui.Picture(circulo, "Icono", Icons.Pastilla, 22, 22, 76, 76).Color = Theme.Accent;

        // Text starts after the circle: 32 + 120 + 32 = 184. The 56 taken off its width is the
        // button's 32 margin plus a gap of 24.
        float x = 184, bw = 230, tw = ancho - x - bw - 56;
        // The four labels the list fills are direct children of the row, found by name.
        var med = Ui.Label(fila, "Medicina", "", Theme.Margin + x, 26, tw, 70, Theme.Body, Theme.Text, style: FontStyle.Bold);
        med.Wrap = false;
        Ui.Label(fila, "EtiquetaInicio", "Inicio:", Theme.Margin + x, 98, 110, 50, Theme.Small - 4, Theme.Muted);
        Ui.Label(fila, "Inicio", "", Theme.Margin + x + 110, 98, tw - 110, 50, Theme.Small - 4, Theme.Text).Wrap = false;
        Ui.Label(fila, "Frecuencia", "", Theme.Margin + x, 150, tw, 50, Theme.Small - 4, Theme.AccentDark, style: FontStyle.Bold).Wrap = false;
        // Just 1 wide and on the same spot as "Frecuencia", so it takes no room of its own in the
        // row.
        Ui.Label(fila, "Hora", "", Theme.Margin + x, 150, 1, 50, Theme.Small - 4);
        Ui.Label(fila, "Tomas", "", Theme.Margin + x, 202, tw, 50, Theme.Small - 4, Theme.Text).Wrap = false;
        // Today's doses and their state, across the card under the picture and the button.
        var hoy = Ui.Label(fila, "TomasHoy", "", Theme.Margin + 32, AltoCabecera, ancho - 64, 76, Theme.Small - 6, Theme.Text, valign: VAlign.Top);
        hoy.Wrap = true;

        var b = Ui.Button(fila, "Editar", "Editar", Theme.Margin + ancho - bw - 32, (AltoCabecera - 120) / 2, bw, 120, secondary: true);
        b.FontSize = 40;
        // A row's button starts disabled and does nothing until it is enabled; the tag comes from
        // ActivarBtnEditar, so both sides use the same value.
        b.Interactable = false;
        b.GameObject.Tag = ActivarBtnEditar.EtiquetaBoton;
        var id = b.GameObject.AddComponent<SetIDButton>();
        b.OnClick.Bind(id, nameof(SetIDButton.PasarDatosAEditar));
        return fila;
    }
}
