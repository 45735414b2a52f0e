using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Halvora.Report;
using Halvora.Store;
using StbImageWriteSharp;
using UglyToad.PdfPig;
using UglyToad.PdfPig.Content;
using Xunit;

namespace Halvora.Tests.Report;

/// <summary>Fixtures and read-back helpers for the PDF tests.</summary>
static class PdfProbe
{
    /// <summary>A report line as the search builds it; day i makes every row's date unique.</summary>
    public static string Linea(int i, string comentario = "Sin novedad") =>
        $"Fecha: {i + 1}-Marzo-2024\nHora: 09:{i % 60:00}\nTipo de Crisis: Focal\nDuración: 5 minutos\nDesencadenante: Estrés\nComentarios: {comentario}";

    public static string[] Lineas(int n) => Enumerable.Range(0, n).Select(i => Linea(i)).ToArray();

    public static string[] Medicinas(int m) => Enumerable.Range(0, m).Select(i => RecordJson.Serialize(new DatosMedicinas
    {
        nombreEvento = $"Med{i:00}", informacion = "500 mg", hora = "08:30", fecha = "15-Abril-2024", frecuencia = "2 veces al día",
    })).ToArray();

    /// <summary>A small JPEG of the given size and channel count (1 grey, 3 colour).</summary>
    public static byte[] Jpeg(int w, int h, int comps = 3, byte shade = 90)
    {
        var px = new byte[w * h * comps];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(shade + (i / comps % w) * 3);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(px, w, h, comps == 1 ? ColorComponents.Grey : ColorComponents.RedGreenBlue, ms, 85);
        return ms.ToArray();
    }

    public static PdfDocument Open(string path) => PdfDocument.Open(path);
    public static PdfDocument Open(byte[] bytes) => PdfDocument.Open(bytes);

    /// <summary>The text a page shows on one baseline, in reading order (spaces kept).</summary>
    public static string TextAt(Page page, double baseline, double minX = 0, double maxX = double.MaxValue) =>
        string.Concat(page.Letters
            .Where(l => Math.Abs(l.StartBaseLine.Y - baseline) < 0.5 && l.StartBaseLine.X >= minX && l.StartBaseLine.X < maxX)
            .OrderBy(l => l.StartBaseLine.X)
            .Select(l => l.Value));

    public static Word Word(Page page, string text) =>
        page.GetWords().FirstOrDefault(w => w.Text == text) ?? throw new Xunit.Sdk.XunitException($"no word \"{text}\" on page {page.Number}");

    /// <summary>Top-left corners of the filled header rows in a colour (orange for this report), top first.</summary>
    public static List<(double X, double Top, double Width)> HeaderRows(Page page, double r, double g, double b)
    {
        var list = new List<(double, double, double)>();
        foreach (var p in page.Paths)
        {
            if (!p.IsFilled || p.FillColor == null) continue;
            var (pr, pg, pb) = p.FillColor.ToRGBValues();
            if (Math.Abs(pr - r) > 0.01 || Math.Abs(pg - g) > 0.01 || Math.Abs(pb - b) > 0.01) continue;
            var box = p.GetBoundingRectangle();
            if (box is { } rect) list.Add((rect.Left, rect.Top, rect.Width));
        }
        return list.OrderByDescending(t => t.Item2).ToList();
    }

    /// <summary>Every stream of the file, inflated when it is deflated, so raw content bytes can be searched.</summary>
    public static List<byte[]> Streams(byte[] pdf)
    {
        var list = new List<byte[]>();
        var text = Encoding.Latin1.GetString(pdf);
        int at = 0;
        while ((at = text.IndexOf("stream\n", at, StringComparison.Ordinal)) >= 0)
        {
            if (at >= 3 && text.Substring(at - 3, 3) == "end") { at += 7; continue; }
            int dictStart = text.LastIndexOf("<<", at, StringComparison.Ordinal);
            var dict = text[dictStart..at];
            int lenAt = dict.IndexOf("/Length ", StringComparison.Ordinal) + 8;
            int len = int.Parse(dict[lenAt..].Split(' ', '>', '/')[0]);
            var data = pdf.AsSpan(at + 7, len).ToArray();
            if (dict.Contains("/FlateDecode"))
            {
                using var z = new ZLibStream(new MemoryStream(data), CompressionMode.Decompress);
                using var o = new MemoryStream();
                z.CopyTo(o);
                data = o.ToArray();
            }
            list.Add(data);
            at += 7 + len;
        }
        return list;
    }

    public static bool Contains(byte[] hay, byte[] needle) => hay.AsSpan().IndexOf(needle) >= 0;

    /// <summary>Runs qpdf --check; fails the test (with a clear message) when qpdf is not installed.</summary>
    public static void QpdfCheck(string path)
    {
        var psi = new ProcessStartInfo("qpdf") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("--check");
        psi.ArgumentList.Add(path);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { Assert.Fail("qpdf is not installed: install it to check the PDF structure"); return; }
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "qpdf --check failed:\n" + output);
        Assert.DoesNotContain("WARNING", output);
    }
}
