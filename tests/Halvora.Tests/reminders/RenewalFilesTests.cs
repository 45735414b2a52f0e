using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Store;
using Xunit;

namespace Halvora.Tests.Reminders;

/// <summary>
/// The files the start-up renewal writes keep their form byte for byte: the pending list is what System.Text.Json's
/// indented writer gave the same entries, and the dose lines are what the record form gives them.
/// </summary>
public class RenewalFilesTests : IDisposable
{
    static readonly DateTime T0 = new(2024, 3, 5, 9, 5, 0);
    readonly string root = Directory.CreateTempSubdirectory("halvora-renfiles-").FullName;
    readonly DataPaths paths;

    public RenewalFilesTests() => paths = DataPaths.UnderRoot(root);

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch { }
    }

    sealed class NullDesktop : IDesktopNotifier { public void Show(PendingNotification n, NotificationChannel? c) { } }

    NotificationService Servicio()
    {
        var s = new NotificationService(paths, new DebugLog(null), () => T0, new NullDesktop());
        s.Initialize([new("c", "Canal", NotificationImportance.Default, "d"), new("canal \"raro\" ñ", "Otro", NotificationImportance.High, "d")]);
        return s;
    }

    // The list as the service wrote it with System.Text.Json, entries earliest first.
    static byte[] ComoElEscritor(int nextId, IEnumerable<PendingNotification> pendientes)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("nextId", nextId);
            w.WriteStartArray("pending");
            foreach (var p in pendientes)
            {
                w.WriteStartObject();
                w.WriteNumber("id", p.Id);
                w.WriteString("channel", p.ChannelId);
                w.WriteString("title", p.Title);
                w.WriteString("body", p.Body);
                w.WriteString("at", p.At.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture));
                w.WriteString("smallIcon", p.SmallIcon);
                w.WriteString("largeIcon", p.LargeIcon);
                if (p.BadgeNumber is { } badge) w.WriteNumber("badge", badge);
                w.WriteBoolean("reschedule", p.Reschedule);
                w.WriteBoolean("missed", p.Missed);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // Texts the diary writes and texts a patient may type: every ASCII character, a quote or a backslash alone among
    // plain ones, accents, a pair and lone halves of one, line and paragraph separators, a byte-order mark, private use.
    static readonly string[] Textos =
    [
        "", "Recordatorio de toma de medicamento", "Medicina0 500 mg\na las 08:00 horas", "icon_0",
        new string(Enumerable.Range(0, 128).Select(c => (char)c).ToArray()),
        "dijo \"ya\"", "C:\\dosis", "\"comillas\" y \\barra\\", "Ácido valproico, ñandú, 5 €", "😀 dosis", "\u2028\u2029\u0085",
        "\t\r\b\f\u001f",
        "a\uD800b", "\uDC00", "<b>&amp;'+`</b>", "\uFEFF\u200B\uE000\uFFFF", "línea\r\nnueva",
    ];

    [Fact]
    public void ThePendingListIsByteForByteWhatTheIndentedWriterWrote()
    {
        var s = Servicio();
        DateTime[] momentos = [T0.AddHours(1), new DateTime(1, 1, 1), new DateTime(9999, 12, 31, 23, 59, 59), T0, T0.AddDays(31).AddMinutes(7)];
        int enviados = 0;
        using (s.Batch())
        {
            for (int i = 0; i < Textos.Length; i++)
            {
                int id = s.Send(new Notification
                {
                    Title = Textos[i], Body = Textos[(i + 2) % Textos.Length], SmallIcon = Textos[(i + 5) % Textos.Length],
                    LargeIcon = Textos[(i + 7) % Textos.Length], FireTime = momentos[i % momentos.Length],
                    BadgeNumber = i % 3 == 0 ? null : i * 1000 - 7000, Reschedule = i % 2 == 0,
                }, i % 2 == 0 ? "c" : "canal \"raro\" ñ");
                Assert.True(id > 0);
                enviados++;
            }
        }
        Assert.Equal(ComoElEscritor(enviados + 1, s.Pending), File.ReadAllBytes(s.PendingFile));

        // Ids near the top of their range.
        s.ReserveIdsBelow(int.MaxValue - 3);
        s.Send(new Notification { Title = "t", Body = "b", FireTime = T0.AddHours(2) }, "c");
        Assert.Equal(ComoElEscritor(int.MaxValue - 2, s.Pending), File.ReadAllBytes(s.PendingFile));

        // And nothing pending at all.
        s.Cancel(s.Pending.Select(p => p.Id));
        Assert.Equal(ComoElEscritor(int.MaxValue - 2, []), File.ReadAllBytes(s.PendingFile));
    }

    [Fact]
    public void ACourseOfDosesIsWrittenAsItsRecordLines()
    {
        // A leap year at four times of day, with ids of every length.
        var curso = new List<(int id, DateTime momento)>();
        int[] ids = [1, 9, 10, 99_999, int.MaxValue - 1];
        for (var d = new DateTime(2024, 1, 1); d.Year == 2024; d = d.AddDays(1))
            foreach (var (h, m) in new[] { (0, 0), (9, 5), (12, 30), (23, 59) })
                curso.Add((ids[curso.Count % ids.Length], d.AddHours(h).AddMinutes(m)));
        Assert.Equal(CursoDosis.Lineas(curso).Select(RecordJson.Serialize), CursoDosis.LineasJson(curso));
    }
}
