/*
 * Sets up the panel that edits a stored reminder. It builds the shared reminder form with
 * "Eliminar" as its second button, then hands the form's controls to an ActivarBtnEditar on root,
 * which handles the edit. Leaving, deleting and finishing a save end in the same menu call with
 * this panel's number. PanelMedicamentos must be built first, because its time picker and its list
 * are used here.
 */
using Halvora.Engine;
using Halvora.Reminders;
using Halvora.Shell;

namespace Halvora.Scenes;

/// <summary>"Editar recordatorio": the reminder form opened by a row's edit button; the reminder stays stored until a save or "Eliminar".</summary>
public static class PanelEditarRecordatorio
{
    public sealed record Controles(GuardarRecordatorios Form, ActivarBtnEditar Edicion);

    public static Controles Build(GameObject panel, GameObject root, PanelMedicamentos.Controles medicamentos, ComandosMenu menu,
        GameObject calendario, NotificationCenter notificaciones)
    {
        const int estePanel = (int)NumeroPanel.EditarRecordatorio;
        var volver = Ui.Button(panel, "Volver", "Volver", Theme.Width - Theme.Margin - 240, 35, 240, 100, secondary: true);
        volver.FontSize = 38;
        volver.OnClick.Bind(menu, nameof(ComandosMenu.InteraccionEntrePaneles), estePanel);
        var esc = panel.AddComponent<PulsarConEscape>(); esc.boton = volver; esc.preguntarSiCambia = true;
        var form = FormularioRecordatorio.Build(panel, medicamentos.Selector, notificaciones, "Eliminar", otroSecundario: false, otroALaDerecha: true);
        var ge = form.Form;
        var borrar = form.Otro;
        form.Guardar.Text = "Guardar cambios";
        borrar.NormalColor = Theme.Danger; borrar.PressedColor = Theme.DangerPressed;
        var e = root.AddComponent<ActivarBtnEditar>();
        // Only a save and a confirmed "Eliminar" change the stored reminder; leaving by "Volver", Esc or a tab keeps it as it was.
        borrar.OnClick.Bind(e, nameof(ActivarBtnEditar.PreguntarEliminar));
        volver.OnClick.Bind(e, nameof(ActivarBtnEditar.SalirSinGuardar));
        e.alEliminar.Bind(menu, nameof(ComandosMenu.InteraccionEntrePaneles), estePanel);
        // A delete also makes the list read its reminders again, so the removed row does not
        // linger; the save event below gets just the panel change here.
        e.alEliminar.Bind(medicamentos.Lista, nameof(LeerRecordatorios.QueArchivosTengo));
        ge.alTerminarGuardado.Bind(menu, nameof(ComandosMenu.InteraccionEntrePaneles), estePanel);

        e.medicamentoText = ge.nombreEventoText;
        e.dosisText = ge.dosisText;
        e.unidad = ge.unidadText;
        // ToList makes a separate list of the same controls: text set through it shows in the
        // form, but a slot added to the form's collection later would be missing here.
        e.hora = ge.frecuenciaText.ToList();
        e.dia = ge.diaText;
        e.mes = ge.mesText;
        e.anio = ge.anioText;
        e.frecuencia = ge.frecuenciaDropdown;
        e.botonDeRegreso = volver.GameObject;
        e.btnBorrarRegistro = borrar.GameObject;
        e.calendarioSnap = calendario;
        e.notificationCenter = notificaciones;

        root.AddComponent<VolverAPonerNotificaciones>().notificationCenter = notificaciones;
        return new Controles(ge, e);
    }
}
