using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Reminders;
using Halvora.Shell;

namespace Halvora.Scenes;

/// <summary>"Editar cita": the appointment form opened by a row's edit button.</summary>
public static class PanelEditarCita
{
    public sealed record Controles(GuardarCitas Form);

    public static Controles Build(GameObject panel, GameObject root, PanelCitas.Controles citas)
    {
        var leer = citas.Lista;
        var editar = citas.Edicion;
        var edicion = FormularioCita.Build(panel, root, "FormularioEditarCita", "Editar cita", leer);
        edicion.Guardador.mostrarAlGuardar = citas.Vista;
        edicion.Guardador.ocultarAlGuardar = panel;
        var salir = Ui.Button(edicion.Vista, "SalirSinGuardar", "Salir sin guardar", Theme.Margin, edicion.BotonesY,
            edicion.Volver.Rect.SizeDelta.X, secondary: true);
        salir.GameObject.SetActive(false);
        // Below the "Falta" line under the save button.
        var eliminar = Ui.Button(edicion.Vista, "EliminarCita", "Eliminar cita", Theme.Margin, edicion.BotonesY + Theme.ControlHeight + 90, Theme.ContentWidth);
        eliminar.NormalColor = Theme.Danger; eliminar.PressedColor = Theme.DangerPressed;
        eliminar.GameObject.SetActive(false);
        // Only saving and a confirmed "Eliminar cita" change the stored appointment; the others leave it as it was.
        eliminar.OnClick.Bind(editar, nameof(ActivarBtnEditarCitas.PreguntarEliminar));
        foreach (var b in new[] { edicion.Volver, salir }) b.OnClick.Bind(editar, nameof(ActivarBtnEditarCitas.SalirSinGuardar));
        foreach (var (e, host) in new[] { (edicion.Volver.OnClick, edicion.Volver.GameObject), (salir.OnClick, salir.GameObject),
                     (editar.alEliminar, eliminar.GameObject) })
        {
            Ui.BindShow(e, host, citas.Vista, true);
            Ui.BindShow(e, host, panel, false);
            e.Bind(leer, nameof(LeerArchivosCitas.Citas));
        }
        // Esc after a change asks first, as on the other forms; the buttons themselves leave at once.
        foreach (var b in new[] { edicion.Volver, salir })
        {
            var esc = edicion.Vista.AddComponent<PulsarConEscape>();
            esc.boton = b;
            esc.preguntarSiCambia = true;
        }
        editar.medicoText = edicion.Medico;
        editar.especialidadText = edicion.Especialidad;
        editar.ubicacionText = edicion.Ubicacion;
        editar.hora = edicion.Hora;
        editar.dia = edicion.Dia;
        editar.mes = edicion.Mes;
        editar.anio = edicion.Anio;
        editar.recordatorio = edicion.Aviso;
        editar.botonDeRegreso = edicion.Volver.GameObject;
        editar.btnNoGuardar = salir.GameObject;
        editar.btnEliminar = eliminar.GameObject;
        return new Controles(edicion.Guardador);
    }
}
