/*
 * Exercises ShareSheet in three ways: directly against small shell scripts on a private search
 * path, through the chooser of an app running in DiaryHarness, and through script steps run by
 * ScriptRunner. The fake programs dump their arguments to a file, which the tests read back to see
 * exactly what was passed. Direct tests pick a target from Targets, hand it to Run and read the
 * outcome, whose Final task completes later with the verdict on the started program. Harness tests
 * call Share, tap buttons of SelectorCompartir and check its panel and notices. FilePath, Dir and
 * the log serve both kinds.
 */
using Halvora.Engine;
using Halvora.Engine.Automation;
using Halvora.Platform;
using Halvora.Scenes;
using Halvora.Shell;
using Xunit;

namespace Halvora.Tests.Platform;

public sealed class ShareSheetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and can reuse names such as "bin" and "argv" without meeting another case's files.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("halvora-share-").FullName;
    /// <summary>
    /// Given to the sheets built directly in the tests. A sheet taken from the harness is checked
    /// through h.Log instead, so a failure line has to be looked for in the matching log.
    /// </summary>
    readonly DebugLog log = new(null);

    /// <summary>
    /// An IOException while clearing up, such as from a program still writing into the folder, must
    /// not turn a passed test into a failed one. Other exceptions still surface.
    /// </summary>
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    /// <summary>
    /// Creating a folder that already exists is no error, so repeated calls with one name give the
    /// same path.
    /// </summary>
    string Dir(string name) => Directory.CreateDirectory(Path.Combine(root, name)).FullName;

    /// <summary>
    /// Input files live in "in", apart from the programs in "bin" and from the documents folder, so
    /// a copy can't be mistaken for its source. A second call with the same name replaces the text.
    /// </summary>
    string FilePath(string name, string text = "x")
    {
        var p = Path.Combine(Dir("in"), name);
        File.WriteAllText(p, text);
        return p;
    }

    // A stand-in for a desktop program: writes its arguments, NUL-separated, to a file, then runs the tail.
    static string FakeProgram(string bin, string name, string argvFile, string tail = "")
    {
        var p = Path.Combine(bin, name);
        // The shell's printf repeats its format for each argument, so each one ends in a NUL, the
        // one character no argument can hold: "a b" and "c" are stored as "a b\0c\0". The
        // redirection empties the file on each start, leaving only the last run. The dump comes
        // before the tail, so the arguments can be read even when the tail exits with an error.
        // The path stands in single quotes and must not contain one.
        File.WriteAllText(p, $"#!/bin/sh\nprintf '%s\\0' \"$@\" > '{argvFile}'\n{tail}\n");
        // A newly written file has no execute bit, and without it the sheet treats the program as
        // missing.
        File.SetUnixFileMode(p, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return p;
    }

    static readonly Perfil Profile = new(Nacimiento: "5/Marzo/1990");

    /// <summary>
    /// Availability is worked out again on each call to Targets, so one sheet can be asked before
    /// and after its search path changes. Targets whose program is missing stay in the list,
    /// flagged as unavailable.
    /// </summary>
    [Fact]
    public void TargetsNeedTheirProgramOnThePath()
    {
        // An empty folder as search path keeps programs installed on the test machine from making
        // mail or open available.
        var sheet = new ShareSheet(log, DataPaths.UnderRoot(root), recordOnly: true) { SearchPath = Dir("empty") };
        var withFile = new ShareRequest("Informe", "texto", new[] { FilePath("informe.pdf") });

        var none = sheet.Targets(withFile);
        Assert.Equal(new[] { "Copiar al portapapeles", "Enviar por correo", "Abrir", "Guardar en Documentos" }, none.Select(t => t.Label));
        // The clipboard and the documents folder need no outside program, so they remain available
        // with nothing on the path.
        Assert.Equal(new[] { true, false, false, true }, none.Select(t => t.Available));

        var bin = Dir("bin");
        FakeProgram(bin, "xdg-email", Path.Combine(root, "argv"));
        // Present but not executable: still unusable.
        File.WriteAllText(Path.Combine(bin, "xdg-open"), "#!/bin/sh\n");
        File.SetUnixFileMode(Path.Combine(bin, "xdg-open"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // The path is a colon-separated list. The mail program sits in the second folder, so this
        // also shows that the search goes on after a folder without it.
        sheet.SearchPath = Dir("empty") + ":" + bin;
        Assert.Equal(new[] { true, true, false, true }, sheet.Targets(withFile).Select(t => t.Available));

        // Text only: no file targets.
        Assert.Equal(new[] { ShareTargetKind.Clipboard, ShareTargetKind.Email },
            sheet.Targets(new ShareRequest("s", "t", Array.Empty<string>())).Select(t => t.Kind));
    }

    /// <summary>
    /// The subject and body are full of characters a shell would act on. They must arrive as plain
    /// arguments, with the quotes, line break and spaces unchanged.
    /// </summary>
    [Fact]
    public void ArgumentsReachTheProgramIntactWithoutAShell()
    {
        var bin = Dir("bin");
        var argv = Path.Combine(root, "argv");
        FakeProgram(bin, "xdg-email", argv);
        var sheet = new ShareSheet(log, DataPaths.UnderRoot(root), recordOnly: true) { SearchPath = bin };
        // If the subject were ever read by a shell, its "; rm -rf" would delete this file, so its
        // survival is checked at the end.
        var canary = Path.Combine(root, "canary");
        File.WriteAllText(canary, "keep");
        string subject = $"Informe; rm -rf '{canary}' && echo $(id) `id` | cat";
        string body = "línea 1\n\"comillas\" $HOME *";
        var file = FilePath("mi informe.pdf");
        var r = new ShareRequest(subject, body, new[] { file });

        var outcome = sheet.Run(sheet.Targets(r).Single(t => t.Kind == ShareTargetKind.Email), r, null);

        Assert.True(outcome.Ok, outcome.Notice);
        // Run returns while the program may still be writing, so the dump is read only after the
        // process has ended.
        Assert.True(outcome.Process!.WaitForExit(10_000));
        // Each argument ends in a NUL, so splitting "a\0b\0" gives "a", "b" and an empty tail,
        // which the range drops.
        var got = File.ReadAllText(argv).Split('\0')[..^1];
        Assert.Equal(new[] { "--subject", subject, "--body", body, "--attach", file }, got);
        Assert.True(File.Exists(canary));
    }

    // Like xdg-email: an option with an empty value is a syntax error (exit 1).
    const string FailsOnEmptyArgument = "for a in \"$@\"; do [ -z \"$a\" ] && exit 1; done; exit 0";

    /// <summary>
    /// Attribute values must be constants, so "@" marks the place of the attachment's path, which
    /// is known only at run time and is put in before comparing. An empty subject or text must take
    /// its option name away with it: a lone "--subject" would swallow the next argument as its
    /// value.
    /// </summary>
    [Theory]
    [InlineData("", "", true, new[] { "--attach", "@" })]
    [InlineData("Informe", "", false, new[] { "--subject", "Informe" })]
    [InlineData("", "Resumen", true, new[] { "--body", "Resumen", "--attach", "@" })]
    public void EmptySubjectOrTextIsLeftOutOfTheMail(string subject, string text, bool withFile, string[] expected)
    {
        var bin = Dir("bin");
        var argv = Path.Combine(root, "argv");
        FakeProgram(bin, "xdg-email", argv, FailsOnEmptyArgument);
        var sheet = new ShareSheet(log, DataPaths.UnderRoot(root), recordOnly: true) { SearchPath = bin };
        var file = FilePath("informe.pdf");
        var r = new ShareRequest(subject, text, withFile ? new[] { file } : Array.Empty<string>());

        var started = sheet.Run(sheet.Targets(r).Single(t => t.Kind == ShareTargetKind.Email), r, null);
        // Final is the task that gives the verdict once the program has exited or the grace time
        // is over. The outcome returned by Run itself only tells that the program was started.
        Assert.NotNull(started.Final);
        Assert.True(started.Final.Wait(40_000));

        Assert.Equal(expected.Select(a => a == "@" ? file : a), File.ReadAllText(argv).Split('\0')[..^1]);
        // Outcomes compare by value, and the process is part of that: the final outcome must carry
        // the same process as the first one.
        Assert.Equal(new ShareOutcome(true, "Abriendo el correo", started.Process), started.Final.Result);
    }

    /// <summary>
    /// The first three rows end long before their 30 s of grace, so the exit code decides. The last
    /// one sleeps for 30 s against a grace of 300 ms and counts as opened. Its "exec" replaces the
    /// shell with the sleep, so killing the process at the end leaves no child behind.
    /// </summary>
    [Theory]
    [InlineData(ShareTargetKind.Email, "exit 0", 30_000, true, "Abriendo el correo")]
    [InlineData(ShareTargetKind.Email, "exit 1", 30_000, false, "No se pudo abrir el correo")]
    [InlineData(ShareTargetKind.Open, "exit 4", 30_000, false, "No se pudo abrir el archivo")]
    // Still running after the grace time: the program is showing its window.
    [InlineData(ShareTargetKind.Email, "exec sleep 30", 300, true, "Abriendo el correo")]
    public void AStartedProgramIsJudgedByItsExitCode(ShareTargetKind kind, string tail, int graceMs, bool ok, string notice)
    {
        var bin = Dir("bin");
        FakeProgram(bin, kind == ShareTargetKind.Email ? ShareSheet.EmailProgram : ShareSheet.OpenProgram, Path.Combine(root, "argv"), tail);
        var sheet = new ShareSheet(log, DataPaths.UnderRoot(root), recordOnly: true) { SearchPath = bin, ExitGrace = TimeSpan.FromMilliseconds(graceMs) };
        var r = new ShareRequest("Informe", "Resumen", new[] { FilePath("informe.pdf") });

        var started = sheet.Run(sheet.Targets(r).First(t => t.Kind == kind), r, null);
        try
        {
            // Longer than the longest grace of 30 s, so the verdict has to arrive within the wait
            // even if a program hangs.
            Assert.True(started.Final!.Wait(40_000));
            Assert.Equal((ok, notice), (started.Final.Result.Ok, started.Final.Result.Notice));
            // Works in both directions: a failed program must have logged a line with its exit
            // code, and one judged as opened must have logged none.
            Assert.Equal(ok, !log.Lines.Any(l => l.StartsWith("compartir: fallo:") && l.Contains("código")));
        }
        finally
        {
            // Needed for the row that outlives its grace time, and for any row whose assertion
            // fails early. A program that has already exited is left alone.
            if (started.Process is { HasExited: false } p) p.Kill();
        }
    }

    [Fact]
    public void AMailProgramThatFailsIsReportedAndTheChooserStaysOpen()
    {
        using var h = new DiaryHarness(settings: Profile);
        h.Wait(0.3);
        // The app's own sheet, the one the chooser works with, so the search path and grace set
        // here apply to what the taps start.
        var sheet = h.App.GetService<ShareSheet>();
        var bin = Dir("bin");
        var argv = Path.Combine(root, "argv");
        FakeProgram(bin, "xdg-email", argv, "exit 1");
        sheet.SearchPath = bin;
        // Generous, because a program still running when the grace ends counts as a success, and a
        // slow machine could then hide the exit code 1.
        sheet.ExitGrace = TimeSpan.FromSeconds(30);
        var selector = h.Live<SelectorCompartir>();
        var file = FilePath("informe.pdf");
        Button Correo() => selector.Botones.Single(b => b.Text == "Enviar por correo");
        // The program may already have exited within the tap's own frames.
        void Settle()
        {
            // Pendiente holds the verdict the chooser is waiting for. The task ending is not
            // enough: the chooser takes up the result in a frame of the app, so one frame has to
            // run before its state is checked.
            if (selector.Pendiente is { } final) Assert.True(final.Wait(40_000));
            h.Frames(1);
            Assert.Null(selector.Pendiente);
        }

        // The report and the pictures are shared with no subject.
        sheet.Share("", "", new[] { file });
        h.Frames(1);
        h.Tap(Correo());
        Settle();
        // After a failure the panel stays open with the reason inside it, so another target can be
        // tried. The floating notice is for a chooser that has closed.
        Assert.True(selector.panel.ActiveInHierarchy);
        Assert.Equal("No se pudo abrir el correo", selector.avisoText.Text);
        Assert.False(selector.avisoFlotante.ActiveInHierarchy);
        Assert.Contains(h.Log.Lines, l => l == "compartir: fallo: xdg-email terminó con código 1");

        // A program that takes the same request closes the chooser with the notice.
        FakeProgram(bin, "xdg-email", argv, FailsOnEmptyArgument);
        // No new Share call: the chooser still holds the request that failed, and the same button
        // runs it again.
        h.Tap(Correo());
        Settle();
        Assert.Equal(new[] { "--attach", file }, File.ReadAllText(argv).Split('\0')[..^1]);
        Assert.False(selector.panel.ActiveInHierarchy);
        Assert.True(selector.avisoFlotante.ActiveInHierarchy);
        Assert.Equal("Abriendo el correo", selector.avisoFlotanteText.Text);
    }

    /// <summary>
    /// A taken name gets a number before its extension, counting up from 2 until one is free. The
    /// folder already holds "informe.pdf" and "informe (2).pdf", so the new copy becomes "informe
    /// (3).pdf".
    /// </summary>
    [Fact]
    public void SavingToDocumentsNeverOverwrites()
    {
        var paths = DataPaths.UnderRoot(root);
        var sheet = new ShareSheet(log, paths, recordOnly: true);
        var src = FilePath("informe.pdf", "nuevo");
        var noExt = FilePath("notas", "n");

        // The folder is made when missing.
        Assert.True(sheet.SaveToDocuments(new[] { src }).Ok);
        Assert.Equal("nuevo", File.ReadAllText(Path.Combine(paths.DocumentsDir, "informe.pdf")));

        File.WriteAllText(Path.Combine(paths.DocumentsDir, "informe.pdf"), "viejo");
        File.WriteAllText(Path.Combine(paths.DocumentsDir, "informe (2).pdf"), "viejo 2");
        // Passing the same file twice shows that copies made earlier in the same call count as
        // taken too. Without an extension the number goes at the end: "notas", then "notas (2)".
        var outcome = sheet.SaveToDocuments(new[] { src, noExt, noExt });
        Assert.True(outcome.Ok);
        Assert.Equal("viejo", File.ReadAllText(Path.Combine(paths.DocumentsDir, "informe.pdf")));
        Assert.Equal("viejo 2", File.ReadAllText(Path.Combine(paths.DocumentsDir, "informe (2).pdf")));
        Assert.Equal("nuevo", File.ReadAllText(Path.Combine(paths.DocumentsDir, "informe (3).pdf")));
        Assert.True(File.Exists(Path.Combine(paths.DocumentsDir, "notas")));
        Assert.True(File.Exists(Path.Combine(paths.DocumentsDir, "notas (2)")));

        var missing = sheet.SaveToDocuments(new[] { Path.Combine(root, "nope.pdf") });
        Assert.False(missing.Ok);
        Assert.Equal("No se encontró el archivo", missing.Notice);
    }

    /// <summary>
    /// Follows one chooser from opening through a disabled target, a failing one and a working one.
    /// Only the working one closes it.
    /// </summary>
    [Fact]
    public void ChooserOffersTargetsAndRunsThemThroughThePointer()
    {
        using var h = new DiaryHarness(settings: Profile);
        h.Wait(0.3);
        var sheet = h.App.GetService<ShareSheet>();
        var bin = Dir("bin");
        sheet.SearchPath = bin;
        // Executable but not a program: starting it fails.
        var broken = Path.Combine(bin, "xdg-email");
        File.WriteAllBytes(broken, new byte[] { 0, 1, 2, 3 });
        // The execute bit is enough for the mail target to be offered. The failure comes when the
        // program is started, within the tap, so there is no exit code to wait for.
        File.SetUnixFileMode(broken, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var selector = h.Live<SelectorCompartir>();
        var file = FilePath("informe.pdf");

        sheet.Share("Informe de marzo", "Resumen", new[] { file });
        h.Frames(2);
        Assert.True(selector.panel.ActiveInHierarchy);
        Assert.Equal("Informe de marzo", selector.asuntoText.Text);
        Assert.Equal(new[] { "Copiar al portapapeles", "Enviar por correo", "Abrir", "Guardar en Documentos" },
            selector.Botones.Select(b => b.Text));
        Button Boton(string text) => selector.Botones.Single(b => b.Text == text);
        // No xdg-open was put in the folder, so its button is shown but can't be pressed.
        Assert.False(Boton("Abrir").Interactable);

        // A greyed-out target does nothing.
        h.Tap(Boton("Abrir"));
        Assert.True(selector.panel.ActiveInHierarchy);

        h.Tap(Boton("Enviar por correo"));
        Assert.True(selector.panel.ActiveInHierarchy);
        Assert.Equal("No se pudo abrir el correo", selector.avisoText.Text);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("compartir: fallo: xdg-email"));

        h.Tap(Boton("Copiar al portapapeles"));
        Assert.False(selector.panel.ActiveInHierarchy);
        // The clipboard receives the text of the request, without the subject.
        Assert.Equal("Resumen", h.Backend.GetClipboard());
        Assert.True(selector.avisoFlotante.ActiveInHierarchy);
        Assert.Equal("Copiado al portapapeles", selector.avisoFlotanteText.Text);
        // Goes just past the notice's own duration, after which it must have hidden itself.
        h.Wait(selector.duracionAviso + 0.1);
        Assert.False(selector.avisoFlotante.ActiveInHierarchy);

        sheet.Share("Otra vez", "", new[] { file });
        h.Frames(1);
        h.Tap(selector.Botones.Single(b => b.Text == "Guardar en Documentos"));
        // The copy lands in the harness's documents folder, not under this class's root.
        Assert.True(File.Exists(Path.Combine(h.Paths.DocumentsDir, "informe.pdf")));
        Assert.False(selector.panel.ActiveInHierarchy);
    }

    [Fact]
    public void EscapeAndCancelCloseTheChooserAndScriptModeOnlyRecords()
    {
        using var h = new DiaryHarness(settings: Profile);
        h.Wait(0.3);
        var sheet = h.App.GetService<ShareSheet>();
        var selector = h.Live<SelectorCompartir>();

        sheet.Share("A", "a", Array.Empty<string>());
        h.Frames(1);
        // Tab puts the focus on a chooser button first: Esc must still close it.
        h.App.Events.KeyDown(Key.Tab);
        h.Frames(1);
        h.App.Events.KeyDown(Key.Escape);
        h.Frames(1);
        Assert.False(selector.panel.ActiveInHierarchy);

        sheet.Share("B", "b", Array.Empty<string>());
        h.Frames(1);
        h.Tap(selector.cancelarBoton);
        Assert.False(selector.panel.ActiveInHierarchy);
        // A request is recorded when it is shared, whatever the user then does with the chooser:
        // both of these were dismissed.
        Assert.Equal(new[] { "A", "B" }, sheet.Requests.Select(r => r.Subject));

        // With recordOnly set, Share stores the request but doesn't raise Requested, the event a
        // chooser would answer. The file named below doesn't exist, and recording it needs no
        // file.
        var quiet = new ShareSheet(log, h.Paths, recordOnly: true);
        int raised = 0;
        quiet.Requested += _ => raised++;
        quiet.Share("C", "c", new[] { "/x/y/informe.pdf" });
        Assert.Equal(0, raised);
        // Collections in a record compare by reference, so the recorded Files are put into the
        // expected request and the comparison rests on the subject and the text.
        Assert.Equal(new ShareRequest("C", "c", quiet.LastRequest!.Files), quiet.LastRequest);
    }

    [Fact]
    public void MenuAndExpectShareStepsRunFromAScript()
    {
        using var h = new DiaryHarness(settings: Profile);
        h.Wait(0.3);
        var menu = h.Live<ComandosMenu>();
        // The menu step finds a panel by the type name of a component inside it. These markers
        // give panels 3 and 8 a name no other panel has.
        new GameObject("Marca", menu.panelComandos[3]).AddComponent<MarcaDePrueba>();
        new GameObject("Marca", menu.panelComandos[8]).AddComponent<MarcaLateral>();
        var runner = new ScriptRunner(() => h.App, new ScriptOptions { ShotsDir = Dir("shots") });
        // Adds the diary's own steps, so it has to come before the first script that uses them.
        DiarySteps.Register(runner);
        h.App.GetService<ShareSheet>().Share("Informe", "Resumen", new[] { "/tmp/a/informe.pdf" });
        // The chooser covers the menu until it is closed.
        Assert.Contains("menu button of panel 3 is covered by", runner.Run("""{"menu":"MarcaDePrueba"}""").Message);
        h.App.Events.KeyDown(Key.Escape);
        h.Frames(1);

        // One step per line. Files are compared by name without their folder, so
        // "/tmp/a/informe.pdf" matches "informe.pdf". An expectShare without fields accepts any
        // request, as long as there was one.
        var ok = runner.Run("""
            {"menu":"MarcaDePrueba"}
            {"expectShare":{"subject":"Informe","text":"Resumen","files":["informe.pdf"]}}
            {"expectShare":{}}
            """);
        Assert.True(ok.ExitCode == ScriptResult.Passed, ok.Message);
        // The menu step returns only after the panel change is over: the new panel is current, the
        // former one is hidden and no change is under way.
        Assert.Equal(3, menu.panelActual);
        Assert.False(menu.CambioEnCurso);
        Assert.True(menu.panelComandos[3].ActiveInHierarchy);
        Assert.False(menu.panelComandos[2].ActiveInHierarchy);

        // StepFailed is for a well-formed step whose target or expectation isn't met, Malformed
        // for arguments the step can't accept. The share expectations still refer to the request
        // made at the start of the test.
        foreach (var (line, code, reason) in new[]
        {
            ("""{"menu":"NoExiste"}""", ScriptResult.StepFailed, "no component NoExiste"),
            ("""{"menu":"SelectorCompartir"}""", ScriptResult.StepFailed, "no menu panel holds SelectorCompartir"),
            ("""{"menu":"MarcaLateral"}""", ScriptResult.StepFailed, "menu button of panel 8: not shown"),
            ("""{"expectShare":{"subject":"Otro"}}""", ScriptResult.StepFailed, "subject was \"Informe\", expected \"Otro\""),
            ("""{"expectShare":{"files":["otro.pdf"]}}""", ScriptResult.StepFailed, "files were [informe.pdf], expected [otro.pdf]"),
            ("""{"expectShare":{"asunto":"x"}}""", ScriptResult.Malformed, "unknown argument \"asunto\""),
            ("""{"expectShare":"Informe"}""", ScriptResult.Malformed, "must be an object"),
            ("""{"menu":"MarcaDePrueba","panel":3}""", ScriptResult.Malformed, "unknown argument \"panel\""),
        })
        {
            var r = runner.Run(line);
            Assert.Equal(code, r.ExitCode);
            Assert.Contains(reason, r.Message);
        }
    }

    [Fact]
    public void ExpectShareFailsWhenNothingWasShared()
    {
        using var h = new DiaryHarness(settings: Profile);
        var runner = new ScriptRunner(() => h.App, new ScriptOptions { ShotsDir = Dir("shots") });
        DiarySteps.Register(runner);
        // The expected text is empty on purpose: having shared nothing must not pass for having
        // shared an empty text.
        var r = runner.Run("""{"expectShare":{"text":""}}""");
        Assert.Equal(ScriptResult.StepFailed, r.ExitCode);
        Assert.Contains("nothing was shared", r.Message);
    }
}

/// <summary>
/// Both markers are named as strings in the scripts above, so renaming a class means changing those
/// too.
/// </summary>
public sealed class MarcaDePrueba : Component { }
public sealed class MarcaLateral : Component { }
