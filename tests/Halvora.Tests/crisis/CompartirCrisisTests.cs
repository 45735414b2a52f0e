/*
 * Checks what sharing a seizure says and what it leaves behind. The theories call Share.Mensaje
 * and Share.Asunto directly, with no diary running, and compare complete strings. The fact runs a
 * whole diary, fills the form through FormularioCrisis, presses the share button and then reads
 * both ends: the lines of the record file and the requests collected by ShareSheet. It shares
 * twice in one session, so its second half builds on the state left by the first.
 */
using Xunit;
using Halvora.Crisis;
using Halvora.Platform;
using Halvora.Store;

namespace Halvora.Tests.Crisis;

public class CompartirCrisisTests
{
    /// <summary>
    /// Must agree with the fixed arguments passed to Share.Mensaje below; each row supplies only
    /// the ending.
    /// </summary>
    private const string Inicio = "Soy Ana, tuve una crisis de tipo Focal, el día 5-Marzo-2024 a las 09:05 horas";

    /// <summary>
    /// Only an empty string drops a segment. In the last row blanks count as text, so " " after
    /// "fue " gives two spaces and "  " after "comentario: " gives three.
    /// </summary>
    [Theory]
    // trigger, comment, period date, expected ending after the fixed start
    [InlineData("", "", "", "")]
    [InlineData("Estrés", "", "", ", el desencadenante fue Estrés")]
    [InlineData("", "Mareo", "", ", como dato extra, tengo el siguiente comentario: Mareo")]
    [InlineData("", "", "2-Febrero-2024", ". Mi fecha de última menstruación fue el 2-Febrero-2024")]
    [InlineData("Fiebre", "Mareo", "2-Febrero-2024",
        ", el desencadenante fue Fiebre, como dato extra, tengo el siguiente comentario: Mareo. Mi fecha de última menstruación fue el 2-Febrero-2024")]
    [InlineData(" ", "  ", "", ", el desencadenante fue  , como dato extra, tengo el siguiente comentario:   ")]
    public void TheMessageJoinsOnlyTheSegmentsThatHaveText(string desencadenante, string comentario, string periodo, string final)
    {
        Assert.Equal(Inicio + final, Share.Mensaje("Ana", "Focal", "5-Marzo-2024 a las 09:05 horas", comentario, periodo, desencadenante));
    }

    [Theory]
    [InlineData("Ana", "Crisis Epilepsia Ana")]
    [InlineData("", "Crisis Epilepsia ")]
    public void TheSubjectCarriesTheStoredName(string nombre, string asunto) => Assert.Equal(asunto, Share.Asunto(nombre));

    [Fact]
    public void ShareAloneRegistersThenSendsAndTheNextFormIsRegisteredAndSentAfresh()
    {
        // The clock supplies the date and time in the message, because Completar fills only
        // duration, unit and type.
        using var h = new DiaryHarness(new DateTime(2024, 3, 5, 9, 5, 0), settings: Perfil.Focal("Mujer", "Lucía Pérez"));
        h.Wait(0.3);
        var f = new FormularioCrisis(h);
        var d = f.D;
        var hoja = h.App.GetService<ShareSheet>();

        f.Abrir();
        f.Completar("45", 1, 1);
        f.Elegir(d.desencadenanteDrop, 1);
        f.Escribir(d.comentarioCrisisText, "Con \"aura\"");
        f.Periodo(2, 2, "2024");
        f.Tap(d.compartirCrisisBoton);

        // Register was never pressed, so this line was written by the share button itself.
        Assert.Single(f.Lineas());
        var r = Assert.Single(hoja.Requests);
        Assert.Equal("Crisis Epilepsia Lucía Pérez", r.Subject);
        Assert.Equal("Soy Lucía Pérez, tuve una crisis de tipo Focal, el día 5-Marzo-2024 a las 09:05 horas, el desencadenante fue Falta de sueño" +
            ", como dato extra, tengo el siguiente comentario: Con \"aura\". Mi fecha de última menstruación fue el 2-Febrero-2024", r.Text);
        Assert.Empty(r.Files);
        Assert.Contains("Crisis: Focal", h.Log.Lines);

        // The chooser opened for it; cancel it and let the form close.
        var selector = h.Live<SelectorCompartir>();
        Assert.True(selector.Abierto);
        h.Tap(selector.cancelarBoton);
        h.Wait(1.6);

        // A new form starts without the record just shared: share stores and sends the new seizure.
        f.Abrir();
        f.Completar("2", 2, 4);
        f.Periodo(2, 2, "2024");
        f.Tap(d.compartirCrisisBoton);
        // Two lines and two requests show that the second share neither replaced nor reused the
        // first record.
        Assert.Equal(2, f.Lineas().Length);
        Assert.Equal(2, hoja.Requests.Count);
        Assert.StartsWith("Soy Lucía Pérez, tuve una crisis de tipo Atónica,", hoja.LastRequest!.Text);
    }
}
