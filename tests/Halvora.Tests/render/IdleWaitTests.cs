using System.Collections;
using Halvora.Engine;
using Xunit;

namespace Halvora.Tests.Render;

/// <summary>How long a still app may sleep: until its earliest sequence waiting on time resumes.</summary>
public class NextResumeTests
{
    public sealed class Pasos : Component
    {
        public Func<IEnumerator>[] Rutinas = [];
        protected override void Start() { foreach (var r in Rutinas) StartCoroutine(r()); }
    }

    static IEnumerator Segundos(float s) { yield return new WaitForSeconds(s); }
    static IEnumerator Siguiente() { while (true) yield return null; }
    static IEnumerator Hasta() { yield return new WaitUntil(() => false); }
    static IEnumerator Fin() { while (true) yield return new WaitForEndOfFrame(); }

    public static TheoryData<string, double?> Casos() => new()
    {
        { "", null },                 // nothing waits
        { "hasta", null },            // a condition is looked at whenever a frame runs
        { "2", 1.75 },                // 2 s asked a quarter second ago (sequences start in the first step)
        { "2 0.75 hasta", 0.5 },      // the earliest counts
        { "2 siguiente", 0 },         // one resumes next frame: no sleep
        { "fin", 0 },
    };

    [Theory]
    [MemberData(nameof(Casos))]
    public void TheEarliestTimedResumeBoundsTheSleep(string rutinas, double? esperado)
    {
        var app = new App(new HeadlessBackend()) { ThrowOnComponentError = true };
        app.RegisterScene(new SceneDefinition("S", (_, root) =>
            root.AddComponent<Pasos>().Rutinas = rutinas.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(r => r switch
            {
                "hasta" => Hasta,
                "siguiente" => Siguiente,
                "fin" => (Func<IEnumerator>)Fin,
                _ => () => Segundos(float.Parse(r, System.Globalization.CultureInfo.InvariantCulture)),
            }).ToArray()));
        app.LoadSceneNow("S");
        app.Step(0.25f); // the sequences start here
        app.Step(0.25f);
        var got = app.Coroutines.SecondsToNextResume();
        if (esperado == null) Assert.Null(got);
        else Assert.Equal(esperado.Value, got!.Value, 3);
    }
}

public class IdleWaitWindowTests(WindowFixture fx) : WindowTest(fx)
{
    public sealed class Cambio : Component
    {
        public Label Texto = null!;
        protected override void Start() => StartCoroutine(Luego());
        IEnumerator Luego()
        {
            yield return new WaitForSeconds(0.3f);
            Texto.Text = "Dos";
        }
    }

    [WindowFact]
    public void AStillWindowWaitsForEventsAndIsWokenForTheNextTimedStep()
    {
        var app = Window.NewApp();
        Label? label = null;
        app.RegisterScene(new SceneDefinition("W", (_, root) =>
        {
            var go = new GameObject("Texto", root);
            go.Rect.TopLeft(100, 100, 800, 200);
            label = go.AddComponent<Label>();
            label.Text = "Uno"; label.FontSize = 80; label.Color = RenderScene.Ink;
            root.AddComponent<Cambio>().Texto = label;
        }));
        app.LoadSceneNow("W");
        Backend.WaitForEvents = true;
        Backend.IdleAfter = 0;
        try
        {
            app.Step(Dt);
            bool esperó = false;
            // Each frame's time is what the one before it waited: the engine's clock keeps up with the window's waits.
            for (int i = 0; i < 200 && label!.Text != "Dos"; i++)
            {
                esperó |= Backend.LastIdleWait > 0;
                app.Step((float)Math.Max(Dt, Backend.LastIdleWait));
            }
            Assert.True(esperó, "no frame waited for events");
            Assert.Equal("Dos", label!.Text);
            // The frame that changed the text drew it.
            Assert.True(app.LastFrameRedrawn);
            Assert.Contains("Dos", app.LastDrawList!.Texts);
        }
        finally
        {
            Backend.WaitForEvents = false;
            Backend.IdleAfter = 1;
        }
    }
}
