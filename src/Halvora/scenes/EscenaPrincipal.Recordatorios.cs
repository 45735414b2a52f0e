/*
 * Builds the medicine reminder screens: the list on panel 1, a new-reminder form that covers it,
 * and the edit form on panel 6. Both forms come from Formulario, each with its own
 * GuardarRecordatorios and DatosParaNotificacion, and both share one time picker. Pressing save
 * goes to DatosParaNotificacion, and the form's alTerminarGuardado event then leaves the screen.
 * The list is built first because later bindings use p.Recordatorios, and the edit wiring comes
 * after the edit form because it copies references to its controls.
 */
using Halvora.Engine;
using Halvora.Reminders;
using Halvora.Shell;

namespace Halvora.Scenes;

public static partial class EscenaPrincipal
{
    /// <summary>
    /// Entry 0 is the prompt, so a chosen unit has an index of 1 or more.
    /// </summary>
    public static readonly string[] UnidadesDosis = { "Unidad", "mg", "g", "ml", "gotas", "tabletas", "cápsulas", "UI" };
    /// <summary>
    /// Because entry 0 is the prompt, the index equals the number of doses: "3 veces al día" is 3.
    /// Keep that order when adding entries.
    /// </summary>
    public static readonly string[] TomasAlDia = { "Tomas al día", "1 vez al día", "2 veces al día", "3 veces al día", "4 veces al día" };

    /// <summary>
    /// Also used for the size per row given to AjustarTamanoContent, so a change here reaches the
    /// row, the spacing and the scroll length together.
    /// </summary>
    public const float AltoFilaRecordatorio = 220, SeparacionRecordatorios = 24;

    public sealed partial class Partes
    {
        /// <summary>
        /// Set inside ListaRecordatorios; reading it earlier gives null.
        /// </summary>
        public LeerRecordatorios Recordatorios = null!;
        public GuardarRecordatorios NuevoRecordatorio = null!;
        public GuardarRecordatorios EditarRecordatorio = null!;
        public ActivarBtnEditar EdicionRecordatorio = null!;
    }

    static partial void ConstruirRecordatorios(Partes p)
    {
        const float alto = Theme.ContentBottom - Theme.ContentTop;
        float ancho = W - 2 * Theme.Margin;
        var panel = p.Panel[1];

        // One time picker for every slot; each slot's button points it at its own label.
        var selector = SelectorHora.Construir(p.Root, new Label());
        // The seizure form builds a picker of its own under the same root, so this one gets a
        // distinct name for lookups.
        selector.Name = "SelectorHoraMedicinas";

        var lista = ListaRecordatorios(p, panel, alto, ancho);

        // The new-reminder form covers the list while it is open.
        var nuevo = Ui.Panel(panel, "NuevoRecordatorio", Theme.Background, active: false);
        Ui.Label(nuevo, "Titulo", "Nuevo recordatorio", Theme.Margin, 30, ancho, 90, Theme.Heading, style: FontStyle.Bold);
        nuevo.AddComponent<CerrarConEscape>().objetivo = nuevo;
        var (g, guardar, izquierda) = Formulario(p, nuevo, selector, alto, ancho, "Cancelar", secondary: true);
        p.NuevoRecordatorio = g;
        Ui.BindShow(izquierda.OnClick, izquierda.GameObject, nuevo, false);
        // Closes the form once the save has finished, not when the button is pressed, so a save
        // that does not reach this event leaves the form open with its data.
        Ui.BindShow(g.alTerminarGuardado, nuevo, nuevo, false);

        var abrir = lista.abrir;
        // Shows the form first and then clears and pre-fills it, so each opening starts fresh even
        // after a cancelled entry.
        Ui.BindShow(abrir.OnClick, abrir.GameObject, nuevo, true);
        abrir.OnClick.Bind(g, nameof(GuardarRecordatorios.LimpiarYPreLlenarDatos));

        // Panel 6: the edit form, opened by editing a row; the reminder is already out of the file by then.
        var edicion = p.Panel[6];
        var volver = Ui.Button(edicion, "Volver", "Volver", W - Theme.Margin - 240, 35, 240, 100, secondary: true);
        volver.FontSize = 38;
        volver.OnClick.Bind(p.Menu, nameof(ComandosMenu.InteraccionEntrePaneles), 6);
        edicion.AddComponent<PulsarConEscape>().boton = volver;
        var (ge, guardarE, borrar) = Formulario(p, edicion, selector, alto, ancho, "Eliminar", secondary: false);
        p.EditarRecordatorio = ge;
        // Formulario captions this button "Guardar" for both forms; only the edit form changes it.
        guardarE.Text = "Guardar cambios";
        borrar.NormalColor = Theme.Danger; borrar.PressedColor = Color.Hex(0x8E2C2C);
        // No delete call is bound: the reminder is already out of the file, so leaving without
        // saving it again is what removes it. The list is then asked to look at its files again.
        borrar.OnClick.Bind(p.Menu, nameof(ComandosMenu.InteraccionEntrePaneles), 6);
        borrar.OnClick.Bind(p.Recordatorios, nameof(LeerRecordatorios.QueArchivosTengo));
        ge.alTerminarGuardado.Bind(p.Menu, nameof(ComandosMenu.InteraccionEntrePaneles), 6);

        // The editor writes into the edit form through these references, so the form must be
        // complete by now.
        var e = p.EdicionRecordatorio = p.Root.AddComponent<ActivarBtnEditar>();
        e.medicamentoText = ge.nombreEventoText;
        e.dosisText = ge.dosisText;
        e.unidad = ge.unidadText;
        // Copies the list but not the labels: the editor and the form see the same four labels,
        // while a label added to the form later would be missing here.
        e.hora = ge.frecuenciaText.ToList();
        e.dia = ge.diaText;
        e.mes = ge.mesText;
        e.anio = ge.anioText;
        e.frecuencia = ge.frecuenciaDropdown;
        e.botonDeRegreso = volver.GameObject;
        e.btnBorrarRegistro = borrar.GameObject;
        e.calendarioSnap = p.Calendario;
        e.notificationCenter = p.Notificaciones;

        p.Root.AddComponent<VolverAPonerNotificaciones>().notificationCenter = p.Notificaciones;

        // Formulario leaves these two unset, so both forms get the shared blur panel and message
        // here. A third form would have to be added to this array.
        foreach (var f in new[] { g, ge }) { f.blurPanel = p.Blur; f.textoMensaje = p.Mensaje; }
    }

    /// <summary>
    /// Hands back the button that opens the form without binding it, because the form does not
    /// exist yet at this point.
    /// </summary>
    private static (Button abrir, GameObject vista) ListaRecordatorios(Partes p, GameObject panel, float alto, float ancho)
    {
        var l = p.Recordatorios = panel.AddComponent<LeerRecordatorios>();
        var vista = Ui.Obj(panel, "Lista");
        vista.Rect.Stretch();

        // The main button is 250 + 24 narrower than the row, which leaves a gap of 24 before the
        // second one.
        float be = 250;
        var abrir = Ui.Button(vista, "Nuevo", "Nuevo recordatorio", Theme.Margin, 150, ancho - be - 24);
        abrir.Icon = Icons.Mas; abrir.IconSize = 56;
        // The object is named Editar but captioned "Ayuda", and its press only shows the hint
        // line. It starts disabled and is handed to the list as btnEditar.
        var editar = Ui.Button(vista, "Editar", "Ayuda", W - Theme.Margin - be, 150, be, secondary: true);
        editar.Interactable = false;
        l.btnEditar = editar.GameObject;
        var ayuda = Ui.Label(vista, "AyudaEditar", "Toca «Editar» en un recordatorio para cambiarlo o eliminarlo.", Theme.Margin, 296, ancho, 60,
            Theme.Small - 4, Theme.AccentDark);
        ayuda.GameObject.SetActive(false);
        Ui.BindShow(editar.OnClick, editar.GameObject, ayuda.GameObject, true);
        vista.AddComponent<ActivarGOAlInicio>().apagarElementos.Add(ayuda.GameObject);

        float top = 370;
        // Takes the same place, from y = 370, as the empty-list card below. LeerRecordatorios
        // receives both objects so it can show one or the other.
        var view = Ui.Obj(vista, "Desplazable", active: false);
        view.Rect.TopLeft(0, top, W, alto - top - 20);
        view.ClipChildren = true;
        // An invisible image over the whole viewport gives presses something to land on between
        // the rows as well.
        var hit = view.AddComponent<Image>(); hit.Color = Color.Transparent;
        var sv = view.AddComponent<ScrollView>();
        var content = Ui.Obj(view, "Content");
        // Anchored to the edge at y = 0 over the full width, with the pivot on that same edge, so
        // added height extends away from it and the first row stays in place.
        content.Rect.AnchorMin = new Vec2(0, 0); content.Rect.AnchorMax = new Vec2(1, 0); content.Rect.Pivot = new Vec2(0.5f, 0);
        content.Rect.SizeDelta = new Vec2(0, 0);
        content.AddComponent<VerticalLayout>().Spacing = SeparacionRecordatorios;
        var ajuste = content.AddComponent<AjustarTamanoContent>();
        // One row plus one gap is 220 + 24 = 244, so three rows take 732. The cast drops any
        // fraction, so keep both constants whole.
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

        // The template hangs from the list view and not from the content, so the layout never
        // stacks it as a row.
        l.plantilla = FilaRecordatorio(vista, ancho);
        return (abrir, vista);
    }

    private static GameObject FilaRecordatorio(GameObject parent, float ancho)
    {
        // Stays inactive and only serves as the pattern for rows. Renaming a child here also means
        // changing the code that looks it up.
        var fila = Ui.Obj(parent, "PlantillaFila", active: false);
        fila.Rect.TopLeft(0, 0, W, AltoFilaRecordatorio);
        var card = Ui.Card(fila, "Tarjeta", Theme.Margin, 0, ancho, AltoFilaRecordatorio);
        var circulo = Ui.Obj(card, "Circulo");
        circulo.Rect.TopLeft(32, (AltoFilaRecordatorio - 120) / 2, 120, 120);
        var ci = circulo.AddComponent<Image>(); ci.Color = Theme.AccentSoft; ci.CornerRadius = 60; ci.RaycastTarget = false;
        Ui.Picture(circulo, "Icono", Icons.Pastilla, 22, 22, 76, 76).Color = Theme.Accent;

        // Text starts after the circle: 32 + 120 + 32 = 184. Its width leaves 24 before the
        // button: with ancho 940 it is 470, so the text ends at 654 and the button starts at 678.
        float x = 184, bw = 230, tw = ancho - x - bw - 56;
        // The four labels the list fills are direct children of the row, found by name.
        var med = Ui.Label(fila, "Medicina", "", Theme.Margin + x, 26, tw, 70, Theme.Body, Theme.Text, style: FontStyle.Bold);
        med.Wrap = false;
        Ui.Label(fila, "EtiquetaInicio", "Inicio:", Theme.Margin + x, 98, 110, 50, Theme.Small - 4, Theme.Muted);
        Ui.Label(fila, "Inicio", "", Theme.Margin + x + 110, 98, tw - 110, 50, Theme.Small - 4, Theme.Text).Wrap = false;
        Ui.Label(fila, "Frecuencia", "", Theme.Margin + x, 150, tw, 50, Theme.Small - 4, Theme.AccentDark, style: FontStyle.Bold).Wrap = false;
        // Only 1 wide and placed over the frequency line: it carries the row's times for lookup by
        // name and is not meant to be read on screen.
        Ui.Label(fila, "Hora", "", Theme.Margin + x, 150, 1, 50, Theme.Small - 4);

        var b = Ui.Button(fila, "Editar", "Editar", Theme.Margin + ancho - bw - 32, (AltoFilaRecordatorio - 120) / 2, bw, 120, secondary: true);
        b.FontSize = 40;
        // Row buttons start disabled. Their tag comes from a constant of ActivarBtnEditar, so the
        // two sides cannot drift apart.
        b.Interactable = false;
        b.GameObject.Tag = ActivarBtnEditar.EtiquetaBoton;
        // Sits on the button itself, so it can tell which row was pressed from its own place in
        // the tree.
        var id = b.GameObject.AddComponent<SetIDButton>();
        b.OnClick.Bind(id, nameof(SetIDButton.PasarDatosAEditar));
        return fila;
    }

    /// <summary>A reminder form in a scrolling column with its action bar: returns the form, its save button and the other button.</summary>
    private static (GuardarRecordatorios form, Button guardar, Button otro) Formulario(Partes p, GameObject host, GameObject selector,
        float alto, float ancho, string textoOtro, bool secondary)
    {
        const float barra = 190;
        // Both components are added to the host, so each call gives an independent form; only the
        // picker is shared between them.
        var g = host.AddComponent<GuardarRecordatorios>();
        var d = host.AddComponent<DatosParaNotificacion>();
        // Leaves 140 for the title above and 190 for the action bar below.
        var col = Ui.ScrollColumn(host, "Formulario", 0, 140, W, alto - 140 - barra, spacing: 28);
        // Room below the last row, so any row can be scrolled up and its drop-down list opens inside the column.
        col.GetComponent<VerticalLayout>()!.PaddingBottom = 600;
        float tercio = (ancho - 40) / 3;

        var nombre = FilaForm(col, "Medicamento", "Medicamento", 200);
        g.nombreEventoText = Ui.Input(nombre, "Nombre", "Por ejemplo: Levetiracetam", Theme.Margin, 64, ancho);
        g.nombreEventoText.CharacterLimit = 50;

        var fecha = FilaForm(col, "Inicio", "Fecha de inicio", 200);
        g.diaText = Ui.Dropdown(fecha, "Dia", Ui.DiasConPrompt(), Theme.Margin, 64, tercio);
        g.mesText = Ui.Dropdown(fecha, "Mes", Ui.MesesConPrompt(), Theme.Margin + tercio + 20, 64, tercio);
        g.anioText = Ui.Input(fecha, "Anio", "Año", Theme.Margin + 2 * (tercio + 20), 64, tercio);
        g.anioText.CharacterLimit = 4;

        var dosis = FilaForm(col, "Dosis", "Dosis", 200);
        g.dosisText = Ui.Input(dosis, "Cantidad", "Cantidad", Theme.Margin, 64, tercio);
        g.dosisText.CharacterLimit = 10;
        g.unidadText = Ui.Dropdown(dosis, "Unidad", UnidadesDosis, Theme.Margin + tercio + 20, 64, ancho - tercio - 20);

        var tomas = FilaForm(col, "Tomas", "Tomas al día", 200);
        g.frecuenciaDropdown = Ui.Dropdown(tomas, "Frecuencia", TomasAlDia, Theme.Margin, 64, ancho);

        // All four dose rows are created up front; QueHorariosActivar gets them together with the
        // drop-down to decide which are in use.
        var slots = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            var s = slots[i] = Ui.Obj(col, "Horario" + (i + 1));
            s.Rect.SizeDelta = new Vec2(0, Theme.ControlHeight);
            Ui.Label(s, "Etiqueta", "Toma " + (i + 1), Theme.Margin, 0, 220, Theme.ControlHeight, Theme.Body - 4, Theme.Muted);
            var caja = Ui.Card(s, "Caja", Theme.Margin + 220, 0, 280, Theme.ControlHeight);
            var hora = Ui.Label(caja, "HoraTexto", "", 0, 0, 280, Theme.ControlHeight, Theme.Heading, Theme.Text, HAlign.Center, FontStyle.Bold);
            // Despite its name, this list holds the time labels. Position i is dose i + 1, an
            // order that the notification data and the editor both copy.
            g.frecuenciaText.Add(hora);
            // Starts 30 after the time box, which ends at 220 + 280 = 500, and fills the rest of
            // the row.
            var cambiar = Ui.Button(s, "Cambiar", "Cambiar hora", Theme.Margin + 530, 0, ancho - 530, secondary: true);
            cambiar.FontSize = 40;
            var elegir = cambiar.GameObject.AddComponent<ElegirHoraToma>();
            // The label is declared inside the loop, so each button keeps its own target although
            // they all open the same picker.
            elegir.selector = selector; elegir.destino = hora;
            cambiar.OnClick.Bind(elegir, nameof(ElegirHoraToma.Abrir));
        }
        var q = g.frecuenciaDropdown.GameObject.AddComponent<QueHorariosActivar>();
        // Must follow dose order, or choosing two doses could show the wrong rows.
        q.horario1 = slots[0]; q.horario2 = slots[1]; q.horario3 = slots[2]; q.horario4 = slots[3];
        q.dropDown = g.frecuenciaDropdown;
        g.frecuenciaDropdown.OnValueChanged.Bind(q, nameof(QueHorariosActivar.ValueHasChanged));

        var aviso = Ui.Obj(col, "Aviso");
        aviso.Rect.SizeDelta = new Vec2(0, Theme.ControlHeight);
        var tg = Ui.Obj(aviso, "Notificacion");
        tg.Rect.TopLeft(Theme.Margin, 0, ancho, Theme.ControlHeight);
        g.toggleNotificacion = tg.AddComponent<Toggle>();
        g.toggleNotificacion.Text = "Avisarme en cada toma";
        g.toggleNotificacion.IsOn = true;

        var acciones = Ui.Obj(host, "Acciones");
        acciones.Rect.TopLeft(0, alto - barra, W, barra);
        var fondo = acciones.AddComponent<Image>();
        fondo.Color = Theme.Card; fondo.Outline = Theme.Line; fondo.OutlineWidth = 2;
        float mitad = (ancho - 30) / 2, yb = (barra - Theme.ControlHeight) / 2;
        var otro = Ui.Button(acciones, "Otro", textoOtro, Theme.Margin, yb, mitad, secondary: secondary);
        // Renamed after its caption, so a lookup by name finds "Cancelar" in one form and
        // "Eliminar" in the other.
        otro.GameObject.Name = textoOtro;
        var guardar = Ui.Button(acciones, "Guardar", "Guardar", Theme.Margin + mitad + 30, yb, mitad);
        // Disabled from the start, since the form is empty. The form gets the button so that its
        // completeness check can enable it.
        guardar.Interactable = false;
        g.generarRecordatorio_Button = guardar;

        // From here on, the notification component gets the same controls as the form, not their
        // values, so it reads what is on screen when save is pressed. These lines must stay below
        // the creation of the controls.
        d.nombreMedicamento = g.nombreEventoText;
        d.dosisRecomendada = g.dosisText;
        d.unidad = g.unidadText;
        // Taken after the loop has added all four labels; copied any earlier, the list would be
        // short.
        d.horaMedicinas = g.frecuenciaText.ToList();
        d.diaMedicinas = g.diaText;
        d.mesMedicinas = g.mesText;
        d.yearMedicinas = g.anioText;
        d.frecuenciaMedicinas = g.frecuenciaDropdown;
        d.notificacionMedicinas = g.toggleNotificacion;
        d.notificationCenter = p.Notificaciones;
        d.guardarRecordatorios = g;
        // The press goes to the notification component and not to the form; it holds the form as
        // guardarRecordatorios to reach the saving part.
        guardar.OnClick.Bind(d, nameof(DatosParaNotificacion.AgendarNotificacionMedicina));

        foreach (var dd in new[] { g.unidadText, g.diaText, g.mesText, g.frecuenciaDropdown })
            dd.MaxVisibleRows = 6;
        // A new required field must join one of these two loops, otherwise filling it in last
        // would not re-run the check.
        foreach (var dd in new[] { g.unidadText, g.diaText, g.mesText, g.frecuenciaDropdown })
            dd.OnValueChanged.Bind(g, nameof(GuardarRecordatorios.RevisarCamposCompletos));
        foreach (var f in new[] { g.nombreEventoText, g.dosisText, g.anioText })
            f.OnValueChanged.Bind(g, nameof(GuardarRecordatorios.RevisarCamposCompletos));
        return (g, guardar, otro);
    }

    private static GameObject FilaForm(GameObject col, string name, string titulo, float altoFila)
    {
        // Same layout rule as in the seizure form: the caption takes the top 60, and controls
        // start at y = 64.
        var item = Ui.Obj(col, name);
        item.Rect.SizeDelta = new Vec2(0, altoFila);
        Ui.Label(item, "Etiqueta", titulo, Theme.Margin, 0, W - 2 * Theme.Margin, 60, Theme.Small, Theme.Muted);
        return item;
    }
}
