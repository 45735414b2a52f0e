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
        foreach (var b in new[] { edicion.Volver, salir })
        {
            // Leaving without saving leaves the appointment deleted; the list shows that at once.
            Ui.BindShow(b.OnClick, b.GameObject, citas.Vista, true);
            Ui.BindShow(b.OnClick, b.GameObject, panel, false);
            b.OnClick.Bind(leer, nameof(LeerArchivosCitas.Citas));
            edicion.Vista.AddComponent<PulsarConEscape>().boton = b;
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
        return new Controles(edicion.Guardador);
    }
}
