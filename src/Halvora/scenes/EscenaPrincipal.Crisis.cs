/*
 * Builds the seizure form on panel 8 and the round button on the home page that opens it. Controls
 * are created row by row in a scrolling column and stored in p.Datos, a GuardarDatos that handles
 * registering, sharing, changing and deleting. Events are bound by method name, and edits in the
 * form lead to one check, RevisarPuedoRegistrarCrisis. The frame must already have filled the
 * panels, menu, pages, root and SoloMujer in Partes, because this code reads them at once.
 */
using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Scenes;

public static partial class EscenaPrincipal
{
    /// <summary>
    /// Entry 0 is the prompt, not a unit, so real units start at 1: "minutos" is index 2.
    /// </summary>
    public static readonly string[] UnidadesDuracion = { "Unidad", "segundos", "minutos", "horas" };

    // Entry 0 is "no trigger": its empty caption is what the record and the message carry.
    public static readonly string[] Desencadenantes =
    {
        "", "Falta de sueño", "Estrés", "Olvido de medicación", "Alcohol", "Fiebre", "Luces intermitentes", "Menstruación", "Otro",
    };

    /// <summary>
    /// Paired by index with the pictures in IconosCrisis and with the level passed to
    /// SetNivelCrisis. The cell loop runs to IconosCrisis.Cantidad, so a shorter list here throws
    /// while the form is being built.
    /// </summary>
    public static readonly string[] NombresCortosCrisis =
        { "Ausencia", "Focal", "Tónico clónica generalizada", "Mioclónica", "Atónica", "Otro / Desconocido" };

    public sealed partial class Partes
    {
        /// <summary>The time label of the seizure form and the button next to it that opens the time picker.</summary>
        public Label HoraCrisis = null!;
        public Button CambiarHoraCrisis = null!;
        /// <summary>The floating "+" on the home page that opens a new seizure form.</summary>
        public Button NuevaCrisis = null!;
    }

    /// <summary>
    /// Bottom-anchored parts are measured from this height. With the 190 bar and the 140 title
    /// strip, the scrolling column gets AltoPanel - 330.
    /// </summary>
    private const float AltoPanel = Theme.ContentBottom - Theme.ContentTop;

    static partial void ConstruirCrisis(Partes p)
    {
        // The same 8 is passed to InteraccionEntrePaneles and ActivarPanelParaEditar below; change
        // all of them together.
        var panel = p.Panel[8];
        var d = p.Datos;
        float ancho = W - 2 * Theme.Margin;

        // Close, top right beside the frame's title.
        d.botonRegresar = Ui.Button(panel, "Cerrar", "Cerrar", W - Theme.Margin - 240, 35, 240, 100, secondary: true);
        panel.AddComponent<PulsarConEscape>().boton = d.botonRegresar;
        d.botonRegresar.FontSize = 38;
        d.botonRegresar.OnClick.Bind(p.Menu, nameof(ComandosMenu.InteraccionEntrePaneles), 8);
        d.botonRegresar.OnClick.Bind(d, nameof(GuardarDatos.YaCompartiOGuarde));

        // The form scrolls between the title and the action bar.
        const float barra = 190;
        var col = Ui.ScrollColumn(panel, "Formulario", 0, 140, W, AltoPanel - 140 - barra, spacing: 28);

        // Date.
        var fecha = Fila(col, "Fecha", "Fecha", 200);
        // Three equal columns with two gaps of 20. If ancho were 940, each would be 300 wide, at
        // offsets 0, 320 and 640, and the last would end exactly at 940.
        float tercio = (ancho - 40) / 3;
        d.diaDrop = Ui.Dropdown(fecha, "Dia", Ui.DiasConPrompt(), Theme.Margin, 64, tercio);
        d.mesDrop = Ui.Dropdown(fecha, "Mes", Ui.MesesConPrompt(), Theme.Margin + tercio + 20, 64, tercio);
        d.anioInput = Ui.Input(fecha, "Anio", "Año", Theme.Margin + 2 * (tercio + 20), 64, tercio);
        d.anioInput.ContentType = InputContentType.IntegerNumber;
        d.anioInput.CharacterLimit = 4;

        // Time: the label is filled by the pre-fill; the button beside it opens the time picker (bound by the reminders' part).
        var hora = Fila(col, "Hora", "Hora", 200);
        // The box takes 1.4 columns and the button the rest after a gap of 30: for ancho 940, 420
        // for the box, then 490 starting at 450.
        var caja = Ui.Card(hora, "Caja", Theme.Margin, 64, tercio * 1.4f, Theme.ControlHeight);
        d.horaText = Ui.Label(caja, "HoraTexto", "", 0, 0, tercio * 1.4f, Theme.ControlHeight, Theme.Heading, Theme.Text, HAlign.Center, FontStyle.Bold);
        // The same label under two names: the form reads it through d, other parts of the scene
        // reach it through p.
        p.HoraCrisis = d.horaText;
        p.CambiarHoraCrisis = Ui.Button(hora, "CambiarHora", "Cambiar hora", Theme.Margin + tercio * 1.4f + 30, 64,
            ancho - tercio * 1.4f - 30, secondary: true);
        p.CambiarHoraCrisis.Icon = Icons.Agenda;
        // The picker receives the label it writes to, so the label has to exist first. Its two
        // accept buttons are then looked up by path without a null check, so renaming them inside
        // the picker stops the scene from being built.
        var selector = SelectorHora.Construir(p.Root, d.horaText);
        var abrir = p.CambiarHoraCrisis.GameObject.AddComponent<AbrirSelectorHora>();
        abrir.selector = selector;
        p.CambiarHoraCrisis.OnClick.Bind(abrir, nameof(AbrirSelectorHora.Abrir));
        // A label has no change event: the picker's accept buttons re-check the form.
        foreach (var aceptar in new[] { "Tarjeta/Ruedas/Aceptar", "Tarjeta/Paginas/Aceptar" })
            selector.Find(aceptar)!.GetComponent<Button>()!.OnClick.Bind(d, nameof(GuardarDatos.RevisarPuedoRegistrarCrisis));

        // Duration.
        var dur = Fila(col, "Duracion", "Duración", 200);
        d.duracionInput = Ui.Input(dur, "Cantidad", "Cantidad", Theme.Margin, 64, tercio);
        d.duracionInput.ContentType = InputContentType.IntegerNumber;
        d.duracionInput.CharacterLimit = 4;
        d.duracionDrop = Ui.Dropdown(dur, "Unidad", UnidadesDuracion, Theme.Margin + tercio + 20, 64, ancho - tercio - 20);

        // Type: six pictures in two rows.
        const float celdaAlto = 300;
        // Height is 64 for the caption plus two rows of 300, which holds six cells; a seventh
        // would fall below the row.
        var tipos = Fila(col, "Tipo", "Tipo de crisis", 64 + 2 * celdaAlto);
        float celdaAncho = (ancho - 2 * 24) / 3;
        for (int i = 0; i < IconosCrisis.Cantidad; i++)
        {
            // Column is i % 3 and row is i / 3. Cell 4 gives column 1, row 1, so it sits one cell
            // plus 24 to the right, at y = 364.
            float x = Theme.Margin + (i % 3) * (celdaAncho + 24), y = 64 + (i / 3) * celdaAlto;
            var celda = Ui.Obj(tipos, "Tipo" + i);
            // The 16 taken off the height is the gap between rows: the first row ends at 348 and
            // the second starts at 364.
            celda.Rect.TopLeft(x, y, celdaAncho, celdaAlto - 16);
            var boton = celda.AddComponent<Button>();
            boton.Transparent = true;
            boton.CornerRadius = 36;
            var img = Ui.Picture(celda, "Imagen", IconosCrisis.SinSeleccionar[i], (celdaAncho - 170) / 2, 8, 170, 170);
            Ui.Label(celda, "Nombre", NombresCortosCrisis[i], 4, 186, celdaAncho - 8, 96, 30, Theme.Text, HAlign.Center, valign: VAlign.Top);
            // The index goes along as the argument, so one method serves all the cells. The level
            // is bound before the check, which depends on it.
            boton.OnClick.Bind(d, nameof(GuardarDatos.SetNivelCrisis), i);
            boton.OnClick.Bind(d, nameof(GuardarDatos.RevisarPuedoRegistrarCrisis));
            // Added in loop order, so position i here matches position i in the two picture lists
            // filled below.
            d.imagenesCrisis.Add(img);
        }
        // AddRange appends, so building twice on the same Datos would double these lists.
        d.crisisSinSeleccionar.AddRange(IconosCrisis.SinSeleccionar);
        d.crisisSeleccionada.AddRange(IconosCrisis.Seleccionada);

        // Trigger (optional).
        var des = Fila(col, "Desencadenante", "Desencadenante (opcional)", 200);
        d.desencadenanteDrop = Ui.Dropdown(des, "Lista", Desencadenantes, Theme.Margin, 64, ancho);
        // Entry 0 has an empty caption, so the closed list would look blank. This hint lies over
        // it as a child, and PistaVacia is given both the list and the hint.
        var pista = Ui.Label(d.desencadenanteDrop.GameObject, "Pista", "Sin desencadenante", 32, 0, ancho - 140, Theme.ControlHeight,
            Theme.Body, Theme.Muted);
        var pv = d.desencadenanteDrop.GameObject.AddComponent<PistaVacia>();
        pv.lista = d.desencadenanteDrop; pv.pista = pista.GameObject;

        // Comment (optional).
        var com = Fila(col, "Comentario", "Comentario (opcional)", 64 + 220);
        d.comentarioCrisisText = Ui.Input(com, "Texto", "¿Algo que quieras anotar?", Theme.Margin, 64, ancho, 220);
        d.comentarioCrisisText.Multiline = true;

        // Women-only section: the object made by the frame, moved into the column.
        var mujer = p.SoloMujer;
        // The object is moved, not rebuilt, so p.SoloMujer still points at the section and code
        // that shows or hides it through that field keeps working.
        mujer.SetParent(col);
        mujer.Rect.SizeDelta = new Vec2(0, 200);
        Ui.Label(mujer, "Etiqueta", "Fecha de la última menstruación", Theme.Margin, 0, ancho, 60, Theme.Small, Theme.Muted);
        d.diaPeriodoDrop = Ui.Dropdown(mujer, "Dia", Ui.DiasConPrompt(), Theme.Margin, 64, tercio);
        d.mesPeriodoDrop = Ui.Dropdown(mujer, "Mes", Ui.MesesConPrompt(), Theme.Margin + tercio + 20, 64, tercio);
        d.anioPeriodoText = Ui.Input(mujer, "Anio", "Año", Theme.Margin + 2 * (tercio + 20), 64, tercio);
        d.anioPeriodoText.ContentType = InputContentType.IntegerNumber;
        d.anioPeriodoText.CharacterLimit = 4;

        // Action bar: register and share, or in edit mode change and delete in the same places.
        var acciones = Ui.Obj(panel, "Acciones");
        // Starts where the column ends: 140 + (AltoPanel - 330) = AltoPanel - 190.
        acciones.Rect.TopLeft(0, AltoPanel - barra, W, barra);
        var fondo = acciones.AddComponent<Image>();
        fondo.Color = Theme.Card; fondo.Outline = Theme.Line; fondo.OutlineWidth = 2;
        float mitad = (ancho - 30) / 2, yb = (barra - Theme.ControlHeight) / 2;
        d.registrarCrisisBoton = Ui.Button(acciones, "Registrar", "Registrar", Theme.Margin, yb, mitad);
        d.compartirCrisisBoton = Ui.Button(acciones, "Compartir", "Compartir", Theme.Margin + mitad + 30, yb, mitad, secondary: true);
        // This pair has exactly the same rectangles as the register and share pair, so only one
        // pair may be active at a time. The form starts with the new-record pair, and the edit
        // pair is switched off below.
        d.botonCambiarCrisis = Ui.Button(acciones, "GuardarCambios", "Guardar cambios", Theme.Margin, yb, mitad);
        d.botonBorrar = Ui.Button(acciones, "Eliminar", "Eliminar", Theme.Margin + mitad + 30, yb, mitad);
        d.botonBorrar.NormalColor = Theme.Danger; d.botonBorrar.PressedColor = Color.Hex(0x8E2C2C);
        d.botonCambiarCrisis.GameObject.SetActive(false);
        d.botonBorrar.GameObject.SetActive(false);
        // Second names for the same two buttons, not extra ones: a change made through either
        // field shows in both.
        d.botonNuevaCrisis = d.registrarCrisisBoton;
        d.botonCompartir = d.compartirCrisisBoton;
        d.registrarCrisisBoton.OnClick.Bind(d, nameof(GuardarDatos.RegistrarCrisis));
        d.compartirCrisisBoton.OnClick.Bind(d, nameof(GuardarDatos.CompartirCrisis));
        // Saving changes calls the same method as registering, and the binding passes no argument.
        // Any difference between new and edited records must come from state kept in Datos.
        d.botonCambiarCrisis.OnClick.Bind(d, nameof(GuardarDatos.RegistrarCrisis));
        d.botonBorrar.OnClick.Bind(d, nameof(GuardarDatos.BorreUnaCrisis));

        d.panelNuevaCrisis = panel;
        // The drop-downs and inputs re-run the check on each change, optional ones included. A new
        // field has to be added to one of these two loops, or changing it will not refresh the
        // buttons.
        foreach (var dd in new[] { d.diaDrop, d.mesDrop, d.duracionDrop, d.desencadenanteDrop, d.diaPeriodoDrop, d.mesPeriodoDrop })
            dd.OnValueChanged.Bind(d, nameof(GuardarDatos.RevisarPuedoRegistrarCrisis));
        foreach (var f in new[] { d.anioInput, d.duracionInput, d.comentarioCrisisText, d.anioPeriodoText })
            f.OnValueChanged.Bind(d, nameof(GuardarDatos.RevisarPuedoRegistrarCrisis));

        p.Root.AddComponent<Share>();

        // The "+" on the home page opens a fresh form.
        var inicio = p.Paginas.Find("Content/Pagina2") ?? p.Panel[2];
        // A 150 square with corner radius 75 is drawn as a circle. Its lower edge is 60 + 24 = 84
        // above the panel's end.
        var mas = Ui.Button(inicio, "NuevaCrisis", "", W - Theme.Margin - 150, AltoPanel - 60 - 150 - 24, 150, 150);
        mas.Icon = Icons.Mas; mas.IconTint = Color.White; mas.IconSize = 70; mas.CornerRadius = 75;
        // Opens panel 8 through the edit entry point, then resets the shared-or-saved state, then
        // clears and pre-fills the fields, so nothing from an earlier record stays in the form.
        mas.OnClick.Bind(p.Menu, nameof(ComandosMenu.ActivarPanelParaEditar), 8);
        mas.OnClick.Bind(d, nameof(GuardarDatos.YaCompartiOGuarde));
        mas.OnClick.Bind(d, nameof(GuardarDatos.LimpiarYPreLlenarDatos));
        p.NuevaCrisis = mas;
    }

    /// <summary>A column item with a small caption on top; children go below y = 64.</summary>
    private static GameObject Fila(GameObject col, string name, string titulo, float alto)
    {
        // Only the height is set here; children place themselves using W and Theme.Margin. The
        // caption is 60 high, which is why controls start at 64, and a normal row of 200 leaves
        // them 136.
        var item = Ui.Obj(col, name);
        item.Rect.SizeDelta = new Vec2(0, alto);
        Ui.Label(item, "Etiqueta", titulo, Theme.Margin, 0, W - 2 * Theme.Margin, 60, Theme.Small, Theme.Muted);
        return item;
    }
}
