using System.Globalization;

namespace Halvora.Agenda;

/// <summary>The texts and the moment of an appointment's notification, and the appointment id.</summary>
public static class AvisoCita
{
    public const string IconoPequeno = "icon_0", IconoGrande = "icon_1";

    /// <summary>Captions of the lead-time drop-down; entry i is lead time index i, entry 0 the prompt.</summary>
    public static readonly string[] Opciones =
    {
        "Recordarme", "15 minutos antes", "30 minutos antes", "1 hora antes", "2 horas antes",
        "1 día antes", "2 días antes", "7 días antes",
    };

    public static string Titulo(string dia, string mes, string anio) => "Cita médica " + dia + "/" + mes + "/" + anio;

    public static string Cuerpo(string hora, string medico, string especialidad, string ubicacion) =>
        "a las " + hora + " hrs\nDr. " + medico + "\n" + especialidad + "\nUbicación: " + ubicacion;

    /// <summary>How long before the visit index 1-7 notifies; any other index notifies at the visit itself.</summary>
    public static TimeSpan Antelacion(int idRecordar) => idRecordar switch
    {
        1 => TimeSpan.FromMinutes(15),
        2 => TimeSpan.FromMinutes(30),
        3 => TimeSpan.FromHours(1),
        4 => TimeSpan.FromHours(2),
        5 => TimeSpan.FromDays(1),
        6 => TimeSpan.FromDays(2),
        7 => TimeSpan.FromDays(7),
        _ => TimeSpan.Zero,
    };

    /// <summary>
    /// The appointment's local moment from the form's texts: year text, month index, day caption and "HH:MM".
    /// False (and no moment) for a text that is not a whole number, a time without ":" or a date that does not exist.
    /// </summary>
    public static bool TryMomento(string anio, int idMes, string dia, string hora, out DateTime momento)
    {
        momento = default;
        var partes = (hora ?? "").Split(':');
        if (partes.Length != 2) return false;
        if (!Entero(anio, out int y) || !Entero(dia, out int d) || !Entero(partes[0], out int h) || !Entero(partes[1], out int m))
            return false;
        try { momento = new DateTime(y, idMes, d, h, m, 0, DateTimeKind.Local); }
        catch (ArgumentOutOfRangeException) { return false; }
        return true;
    }

    /// <summary>Delivery time: the appointment minus its lead time; false when that falls before year 1.</summary>
    public static bool TryEntrega(DateTime cita, int idRecordar, out DateTime entrega)
    {
        var antes = Antelacion(idRecordar);
        entrega = cita;
        if (cita - DateTime.MinValue < antes) return false;
        entrega = cita - antes;
        return true;
    }

    public static bool Entero(string? texto, out int valor) =>
        int.TryParse(texto, NumberStyles.Integer, CultureInfo.InvariantCulture, out valor);

    /// <summary>Four digits 0-8 written one after another and read as a number: 0,0,7,3 gives 73.</summary>
    public static int IdDesdeDigitos(IReadOnlyList<int> digitos)
    {
        var s = string.Concat(digitos.Select(d => d.ToString(CultureInfo.InvariantCulture)));
        return int.Parse(s, CultureInfo.InvariantCulture);
    }

    public static int SortearId(Random azar) =>
        IdDesdeDigitos(new[] { azar.Next(0, 9), azar.Next(0, 9), azar.Next(0, 9), azar.Next(0, 9) });

    /// <summary>
    /// An id no stored appointment has: editing removes every line with the id, so a repeated one would
    /// take a second appointment with it. Drawn as usual; only when every id is taken is one repeated.
    /// </summary>
    public static int SortearIdLibre(Random azar, ISet<int> usados)
    {
        for (int intento = 0; intento < 200; intento++)
        {
            int id = SortearId(azar);
            if (!usados.Contains(id)) return id;
        }
        // Nearly full: pick among the free ones.
        var libres = Enumerable.Range(0, 8889).Where(EsIdPosible).Where(i => !usados.Contains(i)).ToList();
        return libres.Count > 0 ? libres[azar.Next(libres.Count)] : SortearId(azar);
    }

    /// <summary>True for the numbers four digits 0-8 can spell (no 9 anywhere).</summary>
    public static bool EsIdPosible(int id) => id >= 0 && id <= 8888 && !id.ToString(CultureInfo.InvariantCulture).Contains('9');

    /// <summary>
    /// Puts back, under its stored id, the notification of every appointment still to come whose pending
    /// entry was lost (a damaged list). Nothing else rebuilds them, and the id in the record must stay the
    /// one that cancels it.
    /// </summary>
    public static int ReponerAvisos(Store.RecordStore store, Reminders.NotificationCenter centro, DateTime ahora, Action<string> log)
    {
        if (centro.manager == null || !store.SavesFolderExists() || !store.FileExists(CalendarController.ArchivoCitas)) return 0;
        var pendientes = centro.Pendientes.Select(p => p.Id).ToHashSet();
        int repuestos = 0;
        foreach (var (_, c) in store.Read<DatosCitas>(CalendarController.ArchivoCitas))
        {
            if (c.notificationId <= 0 || pendientes.Contains(c.notificationId)) continue;
            if (!TryMomento(c.anio, c.idMes, c.dia, c.hora, out var cita) || !TryEntrega(cita, c.idRecordar, out var entrega) || entrega <= ahora)
                continue;
            var n = new Platform.Notification
            {
                Title = Titulo(c.dia, c.mes, c.anio),
                Body = Cuerpo(c.hora, c.nombreEvento, c.especialidad, c.ubicacion),
                FireTime = entrega,
                SmallIcon = IconoPequeno,
                LargeIcon = IconoGrande,
                Reschedule = true,
            };
            if (centro.manager.Restore(c.notificationId, n, centro.medico_ChannelId))
            {
                repuestos++;
                log("aviso de la cita del " + c.dia + "/" + c.mes + "/" + c.anio + " repuesto con su id " + c.notificationId + " (faltaba en la lista de pendientes)");
            }
        }
        return repuestos;
    }
}
