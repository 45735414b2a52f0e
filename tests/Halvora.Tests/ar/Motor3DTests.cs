using System.Numerics;
using Halvora.Engine;
using Xunit;

namespace Halvora.Tests.AR;

public class Motor3DTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, -120, 0)]
    [InlineData(20, 45, -10)]
    [InlineData(-60, 170, 80)]
    public void EulerAnglesComeBackAsTheRotationTheyMade(float x, float y, float z)
    {
        var q = Transform3D.FromEuler(new Vector3(x, y, z));
        var back = Transform3D.FromEuler(Transform3D.ToEuler(q));
        // Same rotation (q and -q are the same turn).
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{x},{y},{z} -> {Transform3D.ToEuler(q)}");
    }

    [Fact]
    public void WorldMatrixFollowsTheParentChainThroughPlainObjects()
    {
        var s = new Escena3D();
        var padre = s.Objeto("Padre", new Vector3(1, 0, 0), 2);
        padre.GetComponent<Transform3D>()!.LocalEulerAngles = new Vector3(0, 90, 0);
        var hueco = new GameObject("SinTransform", padre); // a 2D-only object in between is skipped
        var hijo = s.Objeto("Hijo", new Vector3(0, 0, 1), 1, hueco);
        var w = hijo.GetComponent<Transform3D>()!.WorldPosition;
        // Local +Z turned 90° about Y is +X, doubled by the parent's scale, then moved by the parent.
        Assert.Equal(3f, w.X, 3); Assert.Equal(0f, w.Y, 3); Assert.Equal(0f, w.Z, 3);
    }

    [Fact]
    public void PickingFindsTheNearestColliderUnderThePointWithoutAWindow()
    {
        var s = new Escena3D();
        var lejos = s.Objeto("Lejos", new Vector3(0, 0, -3));
        Escena3D.Con<SphereCollider3D>(lejos, c => c.Radius = 1.5f);
        var cerca = s.Objeto("Cerca", new Vector3(0, 0, 1), 0.5f);
        Escena3D.Con<SphereCollider3D>(cerca, c => c.Radius = 1f); // world radius 0.5
        var caja = s.Objeto("Caja", new Vector3(2.5f, 0, 0));
        caja.GetComponent<Transform3D>()!.LocalEulerAngles = new Vector3(0, 45, 0);
        Escena3D.Con<BoxCollider3D>(caja, c => c.Size = new Vector3(1, 1, 1));
        s.Step();

        var centro = s.Centro(cerca);
        Assert.Equal(540f, centro.X, 1); Assert.Equal(960f, centro.Y, 1);
        Assert.Equal("Cerca", s.Vista.PickObject(centro)?.Name);
        var hit = s.Vista.Pick(centro)!.Value;
        Assert.Equal(10 - 1 - 0.5f, hit.Distance, 3);

        // Beside the small sphere the far one is hit; beside everything nothing is.
        var juntoCerca = s.Vista.Project(new Vector3(0.9f, 0, 1))!.Value;
        Assert.Equal("Lejos", s.Vista.PickObject(juntoCerca)?.Name);
        Assert.Null(s.Vista.PickObject(new Vec2(40, 40)));

        // The turned box: its corner along X reaches 0.707 out, a face would only reach 0.5.
        Assert.Equal("Caja", s.Vista.PickObject(s.Vista.Project(new Vector3(2.5f + 0.65f, 0, 0.0f))!.Value)?.Name);
        Assert.Null(s.Vista.PickObject(s.Vista.Project(new Vector3(2.5f + 0.8f, 0, 0))!.Value));

        // A hidden object is not picked.
        cerca.SetActive(false);
        Assert.Equal("Lejos", s.Vista.PickObject(centro)?.Name);
    }

    [Fact]
    public void PressesOnTheViewReachTheObjectUnderThePointerAndIts3DParents()
    {
        var s = new Escena3D();
        var padre = s.Objeto("Modelo", Vector3.Zero);
        var registro = Escena3D.Con<Registro3D>(padre);
        var parte = s.Objeto("Parte", new Vector3(0, 1, 0), 1, padre);
        Escena3D.Con<SphereCollider3D>(parte, c => c.Radius = 0.4f);
        // A 2D button over part of the view keeps its own presses.
        var boton = new GameObject("Boton", s.App.SceneRoot);
        boton.Rect.TopLeft(0, 0, 300, 300);
        int pulsado = 0;
        boton.AddComponent<Button>().OnClick.AddListener(() => pulsado++);
        s.Step();

        // Its rectangle sits over the drawn centre, so it can be tapped like a control.
        var punto = parte.Rect.WorldRect.Center;
        Assert.Equal(s.Centro(parte).X, punto.X, 1);
        Assert.Equal(s.Centro(parte).Y, punto.Y, 1);
        s.Tap(punto);
        Assert.Equal(new[] { "down:Parte", "up", "click" }, registro.Eventos);

        registro.Eventos.Clear();
        s.Tap(new Vec2(150, 150));
        Assert.Empty(registro.Eventos);
        Assert.Equal(1, pulsado);
        s.Tap(new Vec2(900, 1800)); // empty space: nobody
        Assert.Empty(registro.Eventos);
    }

    [Fact]
    public void GesturesMoveScaleAndTurnTheModel()
    {
        var s = new Escena3D();
        var m = s.Objeto("Modelo", Vector3.Zero);
        Escena3D.Con<SphereCollider3D>(m, c => c.Radius = 1f);
        Escena3D.Con<ModelGestures>(m);
        var t = m.GetComponent<Transform3D>()!;
        s.Step();

        s.Drag(s.Centro(m), new Vec2(200, 0));
        // The model follows the pointer in the plane facing the camera.
        Assert.Equal(540 + 200, s.Centro(m).X, 0);
        Assert.Equal(0, t.LocalPosition.Y, 3);

        s.App.Events.Wheel(s.Centro(m), 2); s.Step();
        Assert.Equal(1.12f * 1.12f, t.LocalScale.X, 3);

        var antes = t.LocalPosition;
        s.Drag(s.Centro(m), new Vec2(100, 0), button: 1);
        Assert.Equal(antes, t.LocalPosition);
        Assert.Equal(40f, t.LocalEulerAngles.Y, 1); // 0.4° per pixel about the view's up axis

        // The wheel outside the model acts on the last selected one.
        s.App.Events.Wheel(new Vec2(60, 1860), -1); s.Step();
        Assert.Equal(1.12f, t.LocalScale.X, 3);

        // With the view focused (it took the press), arrows move and Page Up scales the selected model.
        Assert.Same(s.Vista, s.App.Events.Focused);
        float x = s.Centro(m).X;
        s.App.Events.KeyDown(Key.Right); s.Step();
        Assert.Equal(x + 24, s.Centro(m).X, 0);
        s.App.Events.KeyDown(Key.PageUp); s.Step();
        Assert.Equal(1.12f * 1.12f, t.LocalScale.X, 3);
    }

    [Fact]
    public void FrameIsShadedInSeveralTonesAndItsKeyFollowsTheContent()
    {
        var s = new Escena3D();
        var m = s.Objeto("Esfera", Vector3.Zero);
        var r = Escena3D.Con<MeshRenderer3D>(m, x => { x.Mesh = Mesh3D.Sphere(1.5f); x.Color = Color.Hex(0xE8A3AC); });
        s.Step();
        var rect = s.Mundo.Rect.WorldRect;
        var frame = s.Vista.BuildFrame(rect);
        Assert.True(frame.Count > 300 && frame.Count % 3 == 0);
        // Only the half facing the camera is kept, and it is lit unevenly.
        Assert.InRange(frame.Count / 3, Mesh3D.Sphere(1.5f).TriangleCount * 0.35, Mesh3D.Sphere(1.5f).TriangleCount * 0.65);
        Assert.True(frame.Select(v => v.Color.R / 8).Distinct().Count() >= 8);
        Assert.All(frame, v => Assert.True(rect.Contains(new Vec2(MathF.Min(v.X, rect.Right - 0.01f), MathF.Min(v.Y, rect.Bottom - 0.01f)))));

        long k = s.Vista.ContentKey(rect);
        m.GetComponent<Transform3D>()!.LocalPosition = new Vector3(0.1f, 0, 0);
        Assert.NotEqual(k, s.Vista.ContentKey(rect));
        long k2 = s.Vista.ContentKey(rect);
        r.Color = Color.White;
        Assert.NotEqual(k2, s.Vista.ContentKey(rect));
    }

    [Fact]
    public void TrianglesCrossingTheViewEdgeAreClippedToIt()
    {
        var s = new Escena3D();
        var m = s.Objeto("Caja", new Vector3(-2.2f, 0, 0));
        Escena3D.Con<MeshRenderer3D>(m, x => x.Mesh = Mesh3D.Cube(2));
        s.Step();
        var rect = new RectF(0, 0, 1080, 1920);
        var frame = s.Vista.BuildFrame(rect);
        Assert.NotEmpty(frame);
        Assert.All(frame, v => Assert.InRange(v.X, -0.01f, 1080.01f));
        Assert.Contains(frame, v => MathF.Abs(v.X) < 0.01f);
    }
}
