using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Scenes;

/// <summary>"Nueva crisis": the seizure form, also used to change or delete a stored seizure.</summary>
public static class PanelNuevaCrisis
{
    public static readonly string[] UnidadesDuracion = { "Unidad", "segundos", "minutos", "horas" };

    // Entry 0 is "no trigger": its empty caption is what the record and the message carry.
    public static readonly string[] Desencadenantes =
    {
        "", "Falta de sueño", "Estrés", "Olvido de medicación", "Alcohol", "Fiebre", "Luces intermitentes", "Menstruación", "Otro",
    };

    public static readonly string[] NombresCortosCrisis =
        { "Ausencia", "Focal", "Tónico clónica generalizada", "Mioclónica", "Atónica", "Otro / Desconocido" };

    /// <param name="SoloMujer">The women-only section (date of the last period), shown by the profile's sex.</param>
    /// <param name="Cronometrar">The seizure timer's start at the top of the form; the timer wires it.</param>
    public sealed record Controles(GameObject SoloMujer, Label Hora, Button CambiarHora, Button Cronometrar);

    /// <summary>Fills the form's panel; its time picker goes under <paramref name="root"/>, over every panel.</summary>
    public static Controles Build(GameObject panel, GameObject root, GuardarDatos d, ComandosMenu menu)
    {
        const float ancho = Theme.ContentWidth, tercio = (ancho - 2 * Ui.Gap) / 3, top = Ui.FormRowTop;

        // Close, top right beside the frame's title.
        d.botonRegresar = Ui.Button(panel, "Cerrar", "Cerrar", Theme.Width - Theme.Margin - 240, 20, 240, Ui.MinTarget, secondary: true);
        var esc = panel.AddComponent<PulsarConEscape>(); esc.boton = d.botonRegresar; esc.preguntarSiCambia = true;
        d.botonRegresar.FontSize = 38;
        d.botonRegresar.OnClick.Bind(menu, nameof(ComandosMenu.InteraccionEntrePaneles), (int)NumeroPanel.NuevaCrisis);
        d.botonRegresar.OnClick.Bind(d, nameof(GuardarDatos.YaCompartiOGuarde));

        // The form scrolls between the title and the action bar, a finger's gap under the close button.
        const float arriba = 20 + Ui.MinTarget + Ui.Gap;
        var col = Ui.ScrollColumn(panel, "Formulario", 0, arriba, Theme.Width, Theme.PanelHeight - arriba - Ui.ActionBarHeight, spacing: 28);

        // First, so a companion finds it at once during a seizure.
        var crono = Ui.Obj(col, "Cronometro"); crono.Rect.SizeDelta = new Vec2(0, 150);
        var cronometrar = PanelCronometro.Boton(crono, Theme.Margin, 10, ancho, 140);

        var fecha = Ui.FormRow(col, "Fecha", "Fecha", 200);
        (d.diaDrop, d.mesDrop, d.anioInput) = Ui.DateFields(fecha, Theme.Margin, top, ancho);
        d.anioInput.ContentType = InputContentType.IntegerNumber;
        d.anioInput.CharacterLimit = 4;
        d.motivoFechaText = Ui.FieldNote(col, "MotivoFecha");

        // Time: the label is filled by the pre-fill; the button beside it opens the time picker.
        var hora = Ui.FormRow(col, "Hora", "Hora", 200);
        const float cajaAncho = tercio * 1.4f;
        var caja = Ui.Card(hora, "Caja", Theme.Margin, top, cajaAncho, Theme.ControlHeight);
        d.horaText = Ui.Label(caja, "HoraTexto", "", 0, 0, cajaAncho, Theme.ControlHeight, Theme.Heading, Theme.Text, HAlign.Center, FontStyle.Bold);
        var cambiar = Ui.Button(hora, "CambiarHora", "Cambiar hora", Theme.Margin + cajaAncho + 30, top, ancho - cajaAncho - 30, secondary: true);
        cambiar.Icon = Icons.Agenda;
        var selector = SelectorHora.Construir(root, d.horaText);
        var abrir = cambiar.GameObject.AddComponent<AbrirSelectorHora>();
        abrir.selector = selector;
        cambiar.OnClick.Bind(abrir, nameof(AbrirSelectorHora.Abrir));
        // A label has no change event: the picker's accept buttons re-check the form.
        foreach (var aceptar in new[] { "Tarjeta/Ruedas/Aceptar", "Tarjeta/Paginas/Aceptar" })
            selector.Find(aceptar)!.GetComponent<Button>()!.OnClick.Bind(d, nameof(GuardarDatos.RevisarPuedoRegistrarCrisis));

        var dur = Ui.FormRow(col, "Duracion", "Duración", 200);
        d.duracionInput = Ui.Input(dur, "Cantidad", "Cantidad", Theme.Margin, top, tercio);
        d.duracionInput.ContentType = InputContentType.IntegerNumber;
        d.duracionInput.CharacterLimit = 4;
        d.duracionDrop = Ui.Dropdown(dur, "Unidad", UnidadesDuracion, Theme.Margin + tercio + Ui.Gap, top, ancho - tercio - Ui.Gap);
        d.motivoDuracionText = Ui.FieldNote(col, "MotivoDuracion");

        Tipos(col, d);

        var des = Ui.FormRow(col, "Desencadenante", "Desencadenante (opcional)", 200);
        d.desencadenanteDrop = Ui.Dropdown(des, "Lista", Desencadenantes, Theme.Margin, top, ancho);
        var pista = Ui.Label(d.desencadenanteDrop.GameObject, "Pista", "Sin desencadenante", 32, 0, ancho - 140, Theme.ControlHeight,
            Theme.Body, Theme.Muted);
        var pv = d.desencadenanteDrop.GameObject.AddComponent<PistaVacia>();
        pv.lista = d.desencadenanteDrop; pv.pista = pista.GameObject;

        var com = Ui.FormRow(col, "Comentario", "Comentario (opcional)", top + 220);
        d.comentarioCrisisText = Ui.Input(com, "Texto", "¿Algo que quieras anotar?", Theme.Margin, top, ancho, 220);
        d.comentarioCrisisText.Multiline = true;
        d.comentarioCrisisText.CharacterLimit = 500;

        // Women-only section, the last row; hidden until the profile says the user is a woman.
        var mujer = Ui.FormRow(col, "PanelSoloMujer", "Fecha de la última menstruación", 200);
        mujer.SetActive(false);
        (d.diaPeriodoDrop, d.mesPeriodoDrop, d.anioPeriodoText) = Ui.DateFields(mujer, Theme.Margin, top, ancho);
        d.anioPeriodoText.ContentType = InputContentType.IntegerNumber;
        d.anioPeriodoText.CharacterLimit = 4;
        d.motivoPeriodoText = Ui.FieldNote(col, "MotivoPeriodo");

        // Action bar: register and share, or in edit mode change and delete in the same places.
        var acciones = new Ui.ActionBar(panel);
        d.registrarCrisisBoton = acciones.Left("Registrar", "Registrar");
        d.compartirCrisisBoton = acciones.Right("Compartir", "Compartir", secondary: true);
        d.botonCambiarCrisis = acciones.Left("GuardarCambios", "Guardar cambios");
        d.botonBorrar = acciones.Right("Eliminar", "Eliminar");
        d.botonBorrar.NormalColor = Theme.Danger; d.botonBorrar.PressedColor = Theme.DangerPressed;
        d.faltaText = acciones.Note();
        d.botonCambiarCrisis.GameObject.SetActive(false);
        d.botonBorrar.GameObject.SetActive(false);
        d.botonNuevaCrisis = d.registrarCrisisBoton;
        d.botonCompartir = d.compartirCrisisBoton;
        d.registrarCrisisBoton.OnClick.Bind(d, nameof(GuardarDatos.RegistrarCrisis));
        d.compartirCrisisBoton.OnClick.Bind(d, nameof(GuardarDatos.CompartirCrisis));
        d.botonCambiarCrisis.OnClick.Bind(d, nameof(GuardarDatos.RegistrarCrisis));
        // Asks first; the question's "Eliminar" deletes.
        d.botonBorrar.OnClick.Bind(d, nameof(GuardarDatos.PreguntarBorrarCrisis));

        d.panelNuevaCrisis = panel;
        foreach (var dd in new[] { d.diaDrop, d.mesDrop, d.duracionDrop, d.desencadenanteDrop, d.diaPeriodoDrop, d.mesPeriodoDrop })
            dd.OnValueChanged.Bind(d, nameof(GuardarDatos.RevisarPuedoRegistrarCrisis));
        foreach (var f in new[] { d.anioInput, d.duracionInput, d.comentarioCrisisText, d.anioPeriodoText })
            f.OnValueChanged.Bind(d, nameof(GuardarDatos.RevisarPuedoRegistrarCrisis));

        root.AddComponent<Share>();
        return new Controles(mujer, d.horaText, cambiar, cronometrar);
    }

    // Type: six pictures in two rows of three.
    private static void Tipos(GameObject col, GuardarDatos d)
    {
        const float celdaAlto = 300, ancho = Theme.ContentWidth, celdaAncho = (ancho - 2 * 24) / 3;
        var tipos = Ui.FormRow(col, "Tipo", "Tipo de crisis", Ui.FormRowTop + 2 * celdaAlto);
        for (int i = 0; i < IconosCrisis.Cantidad; i++)
        {
            float x = Theme.Margin + (i % 3) * (celdaAncho + 24), y = Ui.FormRowTop + (i / 3) * celdaAlto;
            var celda = Ui.Obj(tipos, "Tipo" + i);
            celda.Rect.TopLeft(x, y, celdaAncho, celdaAlto - Ui.Gap);
            var boton = celda.AddComponent<Button>();
            boton.Transparent = true;
            boton.CornerRadius = 36;
            var img = Ui.Picture(celda, "Imagen", IconosCrisis.SinSeleccionar[i], (celdaAncho - 170) / 2, 8, 170, 170);
            Ui.Label(celda, "Nombre", NombresCortosCrisis[i], 4, 186, celdaAncho - 8, 88, 30, Theme.Text, HAlign.Center, valign: VAlign.Top);
            boton.OnClick.Bind(d, nameof(GuardarDatos.SetNivelCrisis), i);
            boton.OnClick.Bind(d, nameof(GuardarDatos.RevisarPuedoRegistrarCrisis));
            d.imagenesCrisis.Add(img);
        }
        d.crisisSinSeleccionar.AddRange(IconosCrisis.SinSeleccionar);
        d.crisisSeleccionada.AddRange(IconosCrisis.Seleccionada);
    }
}
