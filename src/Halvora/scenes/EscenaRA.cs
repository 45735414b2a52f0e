/*
 * Builds the 3D scene in one pass: Construir puts the controllers on root, then makes the models,
 * the bars, the photo preview and the instructions, and joins them through fields and button
 * bindings. The private builders each make one block and return what Construir still has to
 * connect. The 3D content starts inactive; the start button on the instructions calls the shell
 * and then ActivarRA, which holds the reference to that content. The controllers are shared
 * between blocks, so they must exist before the builders that bind to them. The pictograms at the
 * end are drawn in fractions of their rectangle.
 */
using System.Numerics;
using Halvora.AR;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Report;
using Halvora.Shell;
using Color = Halvora.Engine.Color;

namespace Halvora.Scenes;

/// <summary>
/// The 3D scene: a brain, a neuron and a medicine box on a calm backdrop that the user moves, scales and
/// turns; three press targets on the brain reveal a note; a photo button with a shutter sound and a
/// preview to share; a reset of the models; the instructions on top at the start.
/// </summary>
public static class EscenaRA
{
    public const float W = App.VirtualWidth, H = App.VirtualHeight;
    /// <summary>
    /// Heights of the top bar and the tool bar. Other blocks are placed from them: the close
    /// control at Barra + 30, the note at Barra + 160, the hint 130 above the tools. A change here
    /// moves those, while the buttons inside the bars keep their fixed offsets.
    /// </summary>
    public const float Barra = 190, Herramientas = 230;
    public const string TextoCompartir = "Estoy aprendiendo sobre la epilepsia con Halvora.";

    /// <summary>Where each model starts (local position, scale).</summary>
    public static readonly (string Nombre, Vector3 Pos, float Escala)[] Modelos =
    {
        ("Cerebro", new Vector3(0, 0.95f, 0), 0.82f),
        ("Neurona", new Vector3(-0.8f, -0.9f, 0), 0.5f),
        ("CajaMedicina", new Vector3(0.78f, -1.15f, 0.2f), 0.85f),
    };

    /// <summary>
    /// The order of the steps counts: siblings added later are drawn over earlier ones, so the
    /// backdrop comes first and the instructions near the end, and the target of each binding is
    /// made before the button that calls it.
    /// </summary>
    public static void Construir(App app, GameObject root)
    {
        var fondo = Ui.Panel(root, "Fondo", Theme.Fondo3D);
        fondo.GetComponent<Image>()!.RaycastTarget = false;
        var halo = Ui.Picture(fondo, "Halo", Halo, 0, 0, W, W);
        // Replaces the rectangle given to Ui.Picture: the halo becomes a centred square of 1.1
        // times the screen width, so it runs past both sides by a twentieth of that width.
        halo.GameObject.Rect.Centered(W * 1.1f, W * 1.1f, 0, -260);

        var shell = root.AddComponent<Code_Orbelle>();
        var activar = root.AddComponent<ActivarRA>();

        // ---- the 3D content, shown after the instructions ----
        var contenido = Ui.Obj(root, "ContenidoRA", active: false);
        contenido.Rect.Stretch();
        var check = contenido.AddComponent<CheckCollider>();
        // The content is built while inactive, and this reference is how ActivarRA reaches it.
        // Components added to root, such as the shell and the capture, stay outside it and do not
        // depend on its being shown.
        activar.goActivar = contenido;

        var vistaGo = Ui.Obj(contenido, "Vista3D");
        vistaGo.Rect.Stretch();
        var camara = vistaGo.AddComponent<Camera3D>();
        // The camera looks at the origin from 7 units away; the start positions in Modelos lie
        // around that point, none further than 1.15 along an axis.
        camara.Position = new Vector3(0, 0, 7); camara.Target = Vector3.Zero; camara.FieldOfView = 40;
        var vista = vistaGo.AddComponent<View3D>();
        vista.Camera = camara;

        // One parent for the three models, so that the close control and the reset button can hide
        // or show them together through this object.
        var modelos = Ui.Obj(vistaGo, "Modelos");
        modelos.AddComponent<Transform3D>();
        var transformes = new List<Transform3D>();
        // Set in the "Cerebro" case below and used right after the loop, so Modelos must keep an
        // entry with exactly that name.
        GameObject cerebro = null!;
        foreach (var (nombre, pos, escala) in Modelos)
        {
            var m = Modelo(modelos, nombre, pos, escala, out var malla);
            // The outer transform goes in the list, not the mesh's, so the reset is given the
            // model's own position and scale while the tilt set below stays on the mesh.
            transformes.Add(m.GetComponent<Transform3D>()!);
            switch (nombre)
            {
                case "Cerebro":
                    cerebro = m;
                    malla.GetComponent<Transform3D>()!.LocalEulerAngles = new Vector3(22, -62, 0);
                    Malla(malla, ModelosRA.Cerebro(), Color.White);
                    // One ellipsoid per hemisphere, close to the surface so the targets stand outside.
                    foreach (var lado in new[] { -1f, 1f })
                    {
                        // These colliders sit on the mesh object, so they share its tilt and the
                        // coordinates used for the points. Radius 1 leaves the hemisphere's radii,
                        // passed as Stretch, as the ellipsoid's real size.
                        var e = malla.AddComponent<SphereCollider3D>();
                        e.Radius = 1f; e.Stretch = ModelosRA.RadiosHemisferio; e.Center = ModelosRA.CentroHemisferio(lado);
                    }
                    break;
                case "Neurona":
                    malla.GetComponent<Transform3D>()!.LocalEulerAngles = new Vector3(10, 20, -18);
                    malla.GetComponent<Transform3D>()!.LocalPosition = new Vector3(0, 0.55f, 0);
                    Malla(malla, ModelosRA.Neurona(), Color.White);
                    var c = m.AddComponent<BoxCollider3D>();
                    // The box is on the model, not on the tilted mesh, so it needs its own centre.
                    // At the start scale of 0.5 it measures 0.85 by 1.35 by 0.6.
                    c.Size = new Vector3(1.7f, 2.7f, 1.2f); c.Center = new Vector3(0, 0.2f, 0);
                    break;
                // Takes every name without a case of its own: a model added to Modelos needs a
                // case here, or it gets the medicine box's mesh and collider.
                default:
                    malla.GetComponent<Transform3D>()!.LocalEulerAngles = new Vector3(20, -30, 0);
                    Malla(malla, ModelosRA.CajaMedicina(), Color.White);
                    m.AddComponent<BoxCollider3D>().Size = new Vector3(1.05f, 0.75f, 0.6f);
                    break;
            }
        }

        // Three targets on the brain's surface: frontal, parietal and temporal.
        var mallaCerebro = cerebro.Find("Malla")!;
        // The first argument picks the hemisphere with the same sign as lado above: -1 for the
        // frontal point, 1 for the other two. The vector is the direction in which the point lies
        // on it.
        var puntos = new[]
        {
            ("PuntoFrontal", ModelosRA.SobreHemisferio(-1, new Vector3(0.1f, 0.35f, 0.93f))),
            ("PuntoParietal", ModelosRA.SobreHemisferio(1, new Vector3(0.15f, 0.97f, 0.05f))),
            ("PuntoTemporal", ModelosRA.SobreHemisferio(1, new Vector3(0.8f, -0.3f, 0.5f))),
        };
        foreach (var (nombre, pos) in puntos)
        {
            // As children of the brain's mesh, the points follow the brain when it is moved,
            // scaled or turned.
            var p = Ui.Obj(mallaCerebro, nombre);
            p.AddComponent<Transform3D>().LocalPosition = pos;
            Malla(p, ModelosRA.PuntoObjetivo(), ModelosRA.Punto);
            // Measured in the brain's units: at its start scale of 0.82 the radius is about 0.13.
            p.AddComponent<SphereCollider3D>().Radius = 0.16f;
            p.AddComponent<ApareceBoton>();
            // The check component gets the points one by one here and the note to reveal further
            // down; a new entry in puntos joins the list by itself, but the texts that say three
            // must then change too.
            check.botonesNecesarios.Add(p);
        }

        var pista = Pista(contenido);
        var revelado = Revelado(contenido);
        check.bAPrender.Add(revelado);

        var cerrar = Ui.Obj(contenido, "CerrarModelos");
        // Placed in the content but outside Modelos, so hiding the models does not take this
        // object away with them.
        cerrar.Rect.TopLeft(W - Theme.Margin - Ui.MinTarget, Barra + 30, Ui.MinTarget, Ui.MinTarget);
        var cerrarImg = cerrar.AddComponent<Image>();
        cerrarImg.Sprite = IconoCerrar; cerrarImg.Color = Theme.Muted;
        var cerrarBtn = cerrar.AddComponent<Button>();
        // The picture comes from the Image on the same object, so the button draws no face of its
        // own; half the side as radius makes its shape a circle.
        cerrarBtn.Transparent = true; cerrarBtn.CornerRadius = Ui.MinTarget / 2;
        var cierre = cerrar.AddComponent<BtnDesactivarPadreModelos>();
        cierre.PadresObjetos.Add(modelos);
        cerrarBtn.OnClick.Bind(cierre, nameof(BtnDesactivarPadreModelos.BtnCerrar));

        var reset = root.AddComponent<AllResetPosition>();
        // Must come after the loop, since AddRange copies the entries that the list holds at this
        // moment.
        reset.ResetModels.AddRange(transformes);

        // ---- top bar and tools ----
        var barra = BarraSuperior(root, shell, activar);
        // The three buttons share a type, so a swapped order would still compile: they come back
        // as photo, reset, download, while on screen they stand as reset, photo, download.
        var (herr, fotoBtn, reiniciarBtn, descargarBtn) = BarraHerramientas(root);

        var apagar = root.AddComponent<ApagarElementosFotoCamera>();
        // The photo shows the models only: bars, hint, close control and the "Entendido" note step aside.
        apagar.offElementsCamera.AddRange(new[] { barra, herr, pista, cerrar, revelado });
        var sonido = herr.AddComponent<FuenteSonido>();
        sonido.clip = SoundClip.Obturador();
        var audio = herr.AddComponent<ActivarFotoAudio>();

        var captura = root.AddComponent<CapturaPantalla>();
        captura.textoCompartir = TextoCompartir;
        // The bars are hidden while the photo is taken, so it takes the whole screen: no edge is cut off.
        captura.bordeSuperior = captura.bordeInferior = captura.bordeIzquierdo = captura.bordeDerecho = 0;
        // Three bindings on one click, in this order: hide the controls, play the shutter, take
        // the photo. Hiding has to come before the capture, or the bars would be in the picture.
        fotoBtn.OnClick.Bind(apagar, nameof(ApagarElementosFotoCamera.Apagar));
        fotoBtn.OnClick.Bind(audio, nameof(ActivarFotoAudio.ActivaAudio));
        fotoBtn.OnClick.Bind(captura, nameof(CapturaPantalla.TomarFoto));

        reiniciarBtn.OnClick.Bind(reset, nameof(AllResetPosition.ResetPosition));
        // Bringing the models back also brings back the close control's picture.
        Ui.BindShow(reiniciarBtn.OnClick, reiniciarBtn.GameObject, modelos, true);
        // Bound by the name of the property's setter, which nameof cannot give; renaming Enabled
        // would break this string without a compile error.
        reiniciarBtn.OnClick.Bind(cerrarImg, "set_Enabled", true);
        descargarBtn.OnClick.Bind(shell, nameof(Code_Orbelle.BtnDownload_));
        shell.botonDescargar = descargarBtn;

        var marca = Ui.Label(root, "MarcaAgua", "Halvora · Modelos 3D", 0, 1580, W, 80, Theme.Small, Theme.AccentDark, HAlign.Center, FontStyle.Bold);
        // The watermark is not among the elements hidden for the photo; the capture component gets
        // it separately.
        captura.panelMarcaAgua = marca.GameObject;

        // The two need each other: the preview's share button binds to captura, so captura is made
        // first and receives the window and its picture afterwards.
        var (previa, previaImg) = VistaPrevia(root, captura);
        captura.ventanaPrevia = previa;
        captura.imagenPrevia = previaImg;

        // The shell keeps the panel itself, while the panel's start button calls back into the
        // shell.
        shell.instrucciones = Instrucciones(root, shell, activar);
        PanelCompartir.Build(root);
    }

    /// <summary>
    /// Makes a model as two nested objects: the outer one carries position, scale and the gesture
    /// components, and the inner "Malla" carries the mesh and its fixed starting tilt. The caller
    /// fills the inner one through the out parameter.
    /// </summary>
    private static GameObject Modelo(GameObject parent, string nombre, Vector3 pos, float escala, out GameObject malla)
    {
        var m = Ui.Obj(parent, nombre);
        var t = m.AddComponent<Transform3D>();
        t.LocalPosition = pos; t.LocalScale = new Vector3(escala);
        m.AddComponent<ModelGestures>();
        m.AddComponent<FixDrag>();
        malla = Ui.Obj(m, "Malla");
        malla.AddComponent<Transform3D>();
        return m;
    }

    private static void Malla(GameObject go, Mesh3D mesh, Color color)
    {
        var r = go.AddComponent<MeshRenderer3D>();
        r.Mesh = mesh; r.Color = color;
    }

    /// <summary>
    /// The hint ends 34 above the tool bar (130 - 96). It takes no presses, so a drag that begins
    /// on it can reach the models beneath.
    /// </summary>
    private static GameObject Pista(GameObject parent)
    {
        var go = Ui.Obj(parent, "Pista");
        go.Rect.TopLeft(140, H - Herramientas - 130, W - 280, 96);
        var img = go.AddComponent<Image>();
        img.Color = Theme.Cristal; img.CornerRadius = 48; img.RaycastTarget = false;
        Ui.Label(go, "Texto", "Toca los 3 puntos naranjas del cerebro", 30, 0, W - 340, 96, 34, Theme.Text, HAlign.Center);
        return go;
    }

    /// <summary>
    /// The note starts hidden and is handed to the check component; its button hides just the note.
    /// Text and button share a width that leaves 48 on each side.
    /// </summary>
    private static GameObject Revelado(GameObject parent)
    {
        var go = Ui.Obj(parent, "Descubrimiento", active: false);
        go.Rect.TopLeft(Theme.Margin, Barra + 160, W - 2 * Theme.Margin, 440);
        var img = go.AddComponent<Image>();
        img.Color = Theme.Card; img.CornerRadius = Theme.Radius; img.Outline = ModelosRA.Punto; img.OutlineWidth = 4;
        float w = W - 2 * Theme.Margin - 96;
        Ui.Label(go, "Titulo", "¡Encontraste las tres zonas!", 48, 30, w, 80, Theme.Body, Theme.AccentDark, style: FontStyle.Bold);
        Ui.Label(go, "Texto", "El lóbulo frontal, el parietal y el temporal. Una crisis puede empezar en una zona del cerebro y extenderse a otras.",
            48, 110, w, 160, Theme.Small, Theme.Text, valign: VAlign.Top);
        var ok = Ui.Button(go, "Entendido", "Entendido", 48, 280, w, 120);
        Ui.BindShow(ok.OnClick, ok.GameObject, go, false);
        return go;
    }

    /// <summary>
    /// Makes the top bar and also fills the shell's botonFlash field. The help button works through
    /// AyudaRA, which needs both the shell and activar, the same pair that the start button calls.
    /// </summary>
    private static GameObject BarraSuperior(GameObject root, Code_Orbelle shell, ActivarRA activar)
    {
        var barra = Ui.Obj(root, "Barra");
        barra.Rect.TopBand(0, Barra);
        var img = barra.AddComponent<Image>(); img.Color = Theme.Header;
        var salir = Ui.Button(barra, "Salir", "Salir", Theme.Margin, 40, 250, 120, secondary: true);
        salir.Icon = IconoAtras; salir.IconTint = Theme.AccentDark;
        salir.OnClick.Bind(shell, nameof(Code_Orbelle.ChangeScene), Escenas.Principal);
        Ui.Label(barra, "Titulo", "Modelos 3D", 320, 40, 440, 120, Theme.Heading, Theme.OnAccent, HAlign.Center, FontStyle.Bold);
        // The offset from the right edge is built from MinTarget and Gap, but both buttons are a
        // fixed 120 wide: changing MinTarget moves this one and not the help button.
        var flash = Ui.Button(barra, "Flash", "", W - Theme.Margin - 2 * Ui.MinTarget - Ui.Gap, 40, 120, 120, secondary: true);
        flash.Icon = IconoRayo; flash.IconTint = Theme.AccentDark;
        flash.OnClick.Bind(shell, nameof(Code_Orbelle.BtnFlash));
        shell.botonFlash = flash;
        var ayuda = Ui.Button(barra, "Instrucciones", "", W - Theme.Margin - 120, 40, 120, 120, secondary: true);
        ayuda.Icon = IconoAyuda; ayuda.IconTint = Theme.AccentDark;
        var pulsar = ayuda.GameObject.AddComponent<AyudaRA>();
        pulsar.shell = shell; pulsar.activar = activar;
        ayuda.OnClick.Bind(pulsar, nameof(AyudaRA.Pulsar));
        return barra;
    }

    /// <summary>
    /// Anchored to the bottom edge across the full width: the anchors give the width, so SizeDelta
    /// adds 0 to it and sets just the height.
    /// </summary>
    private static (GameObject, Button, Button, Button) BarraHerramientas(GameObject root)
    {
        var bar = Ui.Obj(root, "Herramientas");
        bar.Rect.AnchorMin = new Vec2(0, 1); bar.Rect.AnchorMax = new Vec2(1, 1); bar.Rect.Pivot = new Vec2(0.5f, 1);
        bar.Rect.SizeDelta = new Vec2(0, Herramientas); bar.Rect.AnchoredPosition = Vec2.Zero;
        var img = bar.AddComponent<Image>(); img.Color = Theme.Card; img.Outline = Theme.Line; img.OutlineWidth = 2;
        // Three equal columns with two gaps of 30 between the margins. Column i starts at Margin +
        // i * (bw + 30), so the third ends exactly at W - Margin.
        float bw = (W - 2 * Theme.Margin - 2 * 30) / 3;
        Button B(string name, string text, Sprite icon, int i, bool main)
        {
            var b = Ui.Button(bar, name, text, Theme.Margin + i * (bw + 30), 35, bw, 160, secondary: !main);
            b.Icon = icon; b.IconAbove = true; b.FontSize = 36; b.IconSize = 64;
            if (!main) b.IconTint = Theme.AccentDark;
            return b;
        }
        var reiniciar = B("Reiniciar", "Reiniciar", IconoReiniciar, 0, false);
        var foto = B("Foto", "Foto", IconoCamara, 1, true);
        var descargar = B("Descargar", "Descargar", IconoDescarga, 2, false);
        return (bar, foto, reiniciar, descargar);
    }

    /// <summary>
    /// The window starts hidden. Its close button hides it, and its share button calls the capture
    /// component, so captura must already exist.
    /// </summary>
    private static (GameObject, Image) VistaPrevia(GameObject root, CapturaPantalla captura)
    {
        var panel = Ui.Obj(root, "VistaPrevia", active: false);
        panel.DrawOnTop = true;
        panel.Rect.Stretch();
        var fondo = panel.AddComponent<Image>(); fondo.Color = Theme.BackdropDense;
        var card = Ui.Card(panel, "Tarjeta", 90, 150, W - 180, 1620);
        card.GetComponent<Image>()!.RaycastTarget = true;
        float w = W - 180 - 96;
        Ui.Label(card, "Titulo", "Tu foto", 48, 30, w, 90, Theme.Heading, style: FontStyle.Bold);
        // Begins with a one-pixel sprite; the Image is returned so that the capture component can
        // hold it as its preview picture.
        var foto = Ui.Picture(card, "Foto", new Sprite("vacía", 1, 1, new byte[] { 255, 255, 255, 255 }), 48, 140, w, 1200);
        foto.Color = Color.White;
        var compartir = Ui.Button(card, "Compartir", "Compartir", 48, 1370, w / 2 - 15, 130);
        compartir.OnClick.Bind(captura, nameof(CapturaPantalla.CompartirFoto));
        // Each button is 15 narrower than half of w, which leaves 30 between them and ends this
        // one at 48 + w, level with the photo.
        var cerrar = Ui.Button(card, "Cerrar", "Cerrar", 48 + w / 2 + 15, 1370, w / 2 - 15, 130, secondary: true);
        Ui.BindShow(cerrar.OnClick, cerrar.GameObject, panel, false);
        return (panel, foto);
    }

    /// <summary>
    /// The panel leaves the top bar uncovered, so the exit button stays in reach, but it lies over
    /// the tool bar and the content until it is closed.
    /// </summary>
    private static GameObject Instrucciones(GameObject root, Code_Orbelle shell, ActivarRA activar)
    {
        var panel = Ui.Obj(root, "PanelInstrucciones");
        panel.Rect.Stretch(0, Barra, 0, 0);
        var fondo = panel.AddComponent<Image>(); fondo.Color = Theme.CristalFrio;
        var card = Ui.Card(panel, "Tarjeta", Theme.Margin, 60, W - 2 * Theme.Margin, 1500);
        card.GetComponent<Image>()!.RaycastTarget = true;
        float w = W - 2 * Theme.Margin - 96;
        Ui.Picture(card, "Icono", Icons.Cerebro, 48, 40, 110, 110).Color = Theme.Accent;
        Ui.Label(card, "Titulo", "Cómo usar los modelos", 190, 40, w - 150, 110, Theme.Heading, style: FontStyle.Bold);
        var pasos = new (Sprite, string)[]
        {
            (IconoMover, "Arrastra un modelo con un dedo (o con el ratón) para moverlo."),
            (IconoEscala, "Pellizca con dos dedos o usa la rueda del ratón para cambiar su tamaño."),
            (IconoGiro, "Gira con dos dedos o arrastra con el botón derecho para darle la vuelta."),
            (IconoPunto, "Toca los tres puntos naranjas del cerebro para descubrir algo más."),
            (IconoCamara, "Pulsa Foto para guardar una imagen y compartirla."),
        };
        for (int i = 0; i < pasos.Length; i++)
        {
            // Steps are 210 apart: the fifth starts at 1040 and ends at 1210, above the button at
            // 1320. A sixth would run from 1250 to 1420 and overlap it.
            float y = 200 + i * 210;
            var icon = Ui.Picture(card, "Paso" + i + "Icono", pasos[i].Item1, 48, y + 25, 110, 110);
            icon.Color = Theme.Accent;
            Ui.Label(card, "Paso" + i, pasos[i].Item2, 190, y, w - 150, 170, Theme.Small + 2, Theme.Text);
        }
        var empezar = Ui.Button(card, "Empezar", "Empezar", 48, 1320, w, 140);
        // The shell's call is bound before the one that starts the 3D content; both targets come
        // from Construir.
        empezar.OnClick.Bind(shell, nameof(Code_Orbelle.Instrucctions));
        empezar.OnClick.Bind(activar, nameof(ActivarRA.IniciarRA));
        return panel;
    }

    // ---- pictograms of this scene ----
    private static Vec2 P(RectF r, float x, float y) => new(r.X + r.W * x, r.Y + r.H * y);
    /// <summary>
    /// The shorter side is the measure for strokes and radii, so circles stay round and lines keep
    /// their weight in a rectangle that is not square.
    /// </summary>
    private static float Sz(RectF r) => MathF.Min(r.W, r.H);

    /// <summary>
    /// Eight translucent discs on one centre, from radius 0.5 with alpha 30 down to 0.15 with alpha
    /// 114. They overlap, so the colour builds up towards the middle. It uses the theme's colour
    /// and ignores the ink passed in.
    /// </summary>
    private static readonly Sprite Halo = new("ra-halo", (c, r, t) =>
    {
        for (int i = 0; i < 8; i++)
            c.Circle(r.Center, Sz(r) * (0.5f - i * 0.05f), Theme.Halo with { A = (byte)(30 + i * 12) });
    });

    /// <summary>
    /// The lens is a white disc with a smaller one in the ink colour on top, so the order of the
    /// two circles makes the white ring.
    /// </summary>
    public static readonly Sprite IconoCamara = new("ra-camara", (c, r, t) =>
    {
        float s = Sz(r);
        c.Rect(new RectF(r.X + r.W * 0.1f, r.Y + r.H * 0.3f, r.W * 0.8f, r.H * 0.55f), t, s * 0.1f);
        c.Rect(new RectF(r.X + r.W * 0.34f, r.Y + r.H * 0.2f, r.W * 0.32f, r.H * 0.16f), t, s * 0.04f);
        c.Circle(P(r, 0.5f, 0.575f), s * 0.19f, Color.White);
        c.Circle(P(r, 0.5f, 0.575f), s * 0.12f, t);
    });

    private static readonly Sprite IconoReiniciar = new("ra-reiniciar", (c, r, t) =>
    {
        float s = Sz(r);
        // The arc from 40 to 330 degrees leaves a gap of 70, where the arrowhead goes.
        c.Ring(r.Center, s * 0.26f, s * 0.36f, 40, 330, t);
        c.Triangle(P(r, 0.78f, 0.18f), P(r, 0.86f, 0.5f), P(r, 0.56f, 0.4f), t);
    });

    private static readonly Sprite IconoDescarga = new("ra-descarga", (c, r, t) =>
    {
        float s = Sz(r);
        c.Line(P(r, 0.5f, 0.12f), P(r, 0.5f, 0.58f), s * 0.1f, t);
        // The head begins at 0.5, above the shaft's end at 0.58, so no gap shows between them.
        c.Triangle(P(r, 0.28f, 0.5f), P(r, 0.72f, 0.5f), P(r, 0.5f, 0.74f), t);
        c.Rect(new RectF(r.X + r.W * 0.16f, r.Y + r.H * 0.8f, r.W * 0.68f, r.H * 0.09f), t, s * 0.04f);
    });

    private static readonly Sprite IconoAtras = new("ra-atras", (c, r, t) =>
    {
        float s = Sz(r);
        c.Line(P(r, 0.3f, 0.5f), P(r, 0.82f, 0.5f), s * 0.11f, t);
        c.Triangle(P(r, 0.14f, 0.5f), P(r, 0.44f, 0.24f), P(r, 0.44f, 0.76f), t);
    });

    /// <summary>
    /// Two triangles that overlap between 0.44 and 0.56 of the height, which joins them into one
    /// zigzag.
    /// </summary>
    private static readonly Sprite IconoRayo = new("ra-rayo", (c, r, t) =>
    {
        c.Triangle(P(r, 0.58f, 0.08f), P(r, 0.26f, 0.56f), P(r, 0.52f, 0.56f), t);
        c.Triangle(P(r, 0.46f, 0.44f), P(r, 0.74f, 0.44f), P(r, 0.4f, 0.92f), t);
    });

    private static readonly Sprite IconoAyuda = new("ra-ayuda", (c, r, t) =>
    {
        float s = Sz(r);
        // The end angle goes past 360 to keep it above the start: 180 to 450 is a sweep of 270
        // degrees, the open hook of the question mark.
        c.Ring(P(r, 0.5f, 0.36f), s * 0.12f, s * 0.21f, 180, 450, t);
        c.Line(P(r, 0.5f, 0.55f), P(r, 0.5f, 0.66f), s * 0.09f, t);
        c.Circle(P(r, 0.5f, 0.82f), s * 0.06f, t);
    });

    /// <summary>
    /// Draws its own white disc under the cross, because the button that shows it is transparent.
    /// </summary>
    private static readonly Sprite IconoCerrar = new("ra-cerrar", (c, r, t) =>
    {
        float s = Sz(r);
        c.Circle(r.Center, s * 0.46f, Color.White);
        c.Line(P(r, 0.32f, 0.32f), P(r, 0.68f, 0.68f), s * 0.09f, t);
        c.Line(P(r, 0.68f, 0.32f), P(r, 0.32f, 0.68f), s * 0.09f, t);
    });

    /// <summary>
    /// Each arrowhead covers the end of its shaft: the lines stop at 0.15 and 0.85, between the
    /// tips at 0.04 and 0.96 and the bases at 0.2 and 0.8.
    /// </summary>
    private static readonly Sprite IconoMover = new("ra-mover", (c, r, t) =>
    {
        float s = Sz(r);
        c.Line(P(r, 0.5f, 0.15f), P(r, 0.5f, 0.85f), s * 0.08f, t);
        c.Line(P(r, 0.15f, 0.5f), P(r, 0.85f, 0.5f), s * 0.08f, t);
        c.Triangle(P(r, 0.5f, 0.04f), P(r, 0.36f, 0.2f), P(r, 0.64f, 0.2f), t);
        c.Triangle(P(r, 0.5f, 0.96f), P(r, 0.36f, 0.8f), P(r, 0.64f, 0.8f), t);
        c.Triangle(P(r, 0.04f, 0.5f), P(r, 0.2f, 0.36f), P(r, 0.2f, 0.64f), t);
        c.Triangle(P(r, 0.96f, 0.5f), P(r, 0.8f, 0.36f), P(r, 0.8f, 0.64f), t);
    });

    private static readonly Sprite IconoEscala = new("ra-escala", (c, r, t) =>
    {
        float s = Sz(r);
        c.RectLines(new RectF(r.X + r.W * 0.1f, r.Y + r.H * 0.1f, r.W * 0.8f, r.H * 0.8f), t, s * 0.07f, s * 0.08f);
        c.Rect(new RectF(r.X + r.W * 0.28f, r.Y + r.H * 0.28f, r.W * 0.44f, r.H * 0.44f), t, s * 0.05f);
    });

    private static readonly Sprite IconoGiro = new("ra-giro", (c, r, t) =>
    {
        float s = Sz(r);
        // A sweep of 320 degrees, again written with an end above 360.
        c.Ring(r.Center, s * 0.28f, s * 0.38f, 200, 520, t);
        c.Triangle(P(r, 0.06f, 0.42f), P(r, 0.34f, 0.42f), P(r, 0.2f, 0.64f), t);
    });

    private static readonly Sprite IconoPunto = new("ra-punto", (c, r, t) =>
    {
        float s = Sz(r);
        c.Ring(r.Center, s * 0.3f, s * 0.4f, 0, 360, t);
        // The centre takes the colour of the points on the brain, whatever the ink, so the
        // instruction matches what the user has to look for.
        c.Circle(r.Center, s * 0.18f, ModelosRA.Punto);
    });
}
