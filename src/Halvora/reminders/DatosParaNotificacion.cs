using System.Globalization;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Shell;

namespace Halvora.Reminders;

/// <summary>
/// Scheduling of a reminder form's dose notifications on save: 31 days from the start date in the form, one
/// notification per dose, each id written to the reminder's future-dose file, then the reminder itself.
/// Partial: the appointment form keeps its own half of this component in another file.
/// </summary>
public sealed partial class DatosParaNotificacion : DiaryComponent
{
    public InputField nombreMedicamento;
    public InputField dosisRecomendada;
    public Dropdown unidad;
    public List<Label> horaMedicinas = new();
    public Dropdown diaMedicinas;
    public Dropdown mesMedicinas;
    public InputField yearMedicinas;
    public Dropdown frecuenciaMedicinas;
    public Toggle notificacionMedicinas;
    public NotificationCenter notificationCenter;
    /// <summary>The form component of the same form; when unset, the live one.</summary>
    public GuardarRecordatorios guardarRecordatorios;

    protected override void Start() => BuscarServicios();

    void BuscarServicios()
    {
        notificationCenter ??= App.FindObjectOfType<NotificationCenter>(includeInactive: true)!;
        guardarRecordatorios ??= App.FindObjectOfType<GuardarRecordatorios>(includeInactive: true)!;
    }

    public void AgendarNotificacionMedicina()
    {
        BuscarServicios();
        var form = guardarRecordatorios;
        if (form == null) { DebugLog.Log("no hay formulario de recordatorios"); return; }

        if (!notificacionMedicinas.IsOn)
        {
            string fechaSin = diaMedicinas.Caption + "-" + mesMedicinas.Value.ToString(CultureInfo.InvariantCulture) + "-" + yearMedicinas.Text;
            form.GuardarDatosRecordatorio("", fechaSin);
            return;
        }

        // Everything is checked before the first notification, so a bad value leaves no half-made course.
        if (!CursoDosis.TryFechaInicio(yearMedicinas.Text, mesMedicinas.Value, diaMedicinas.Caption, out var inicio)) return;
        int dosis = CursoDosis.DosisPorDia(frecuenciaMedicinas.Value);
        string Texto(int s) => s < horaMedicinas.Count ? horaMedicinas[s].Text : "";
        if (!CursoDosis.TryHora(Texto(0), out int h1, out int m1)) return;
        var horas = new List<(int, int)>();
        for (int s = 0; s < dosis; s++)
        {
            if (!CursoDosis.TryHora(Texto(s), out int h, out int m)) return;
            horas.Add((h, m));
        }
        if (notificationCenter == null) { DebugLog.Log("no hay servicio de notificaciones"); return; }

        string archivo = CursoDosis.Archivo(nombreMedicamento.Text, inicio, h1, m1);
        string encabezado = nombreMedicamento.Text + " " + dosisRecomendada.Text + " " + unidad.Caption + "\na las ";
        string Cuerpo(int s)
        {
            var partes = Texto(s).Split(':');
            return encabezado + partes[0] + ":" + RegresarNumerosDeDosDigitos(partes[1]) + " horas";
        }
        // Crash order: notifications, then their ids, then the reminder. A save cut short leaves dose
        // notifications no stored reminder claims, and the next start's renewal cancels those.
        var curso = CursoDosis.Programar(notificationCenter, inicio, horas, Cuerpo, DebugLog.Log);
        if (curso == null) return;
        CrashPoints.Hit(CrashPoints.RecordatorioProgramado);
        try
        {
            Records.AppendAll(archivo, CursoDosis.Lineas(curso));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            DebugLog.Log("no se pudo guardar el archivo de tomas " + archivo + ".json: " + e.Message + "; recordatorio no guardado");
            notificationCenter.CancelarVarias(curso.Select(c => c.id));
            return;
        }
        CrashPoints.Hit(CrashPoints.RecordatorioTomas);
        if (!form.GuardarDatosRecordatorio(archivo, CursoDosis.FechaFinal(inicio)))
            notificationCenter.CancelarVarias(curso.Select(c => c.id));
    }

    public string RegresarNumerosDeDosDigitos(string valor) => CursoDosis.DosDigitos(valor);

    public string RegresarMesEnString(int mes) => CursoDosis.MesEnTexto(mes);

    public void CancelarNotificacion(int idNotificacion)
    {
        BuscarServicios();
        notificationCenter?.CancelPendingNotificationItem(idNotificacion);
    }
}
