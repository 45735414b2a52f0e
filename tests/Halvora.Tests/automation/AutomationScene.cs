/*
 * Builds the small in-memory scene that the script tests drive, and the component that records
 * what its controls do. AutomationScene creates an app whose "Test" scene is filled by Build,
 * which lays out the controls, stores them in the fields of a new AutomationScreen and binds their
 * events to its methods by name. Presses then show up as counters and lists on Screen. Restart
 * puts a new app and a new Screen in place while Runner stays the same, so read App and Screen
 * again after it. Dispose removes the output folder.
 */
using System.Collections;
using Halvora.Engine;
using Halvora.Engine.Automation;

namespace Halvora.Tests.Automation;

/// <summary>The component the test scene's controls are bound to; its fields point at the controls.</summary>
public sealed class AutomationScreen : Component
{
    /// <summary>
    /// Scripts name these fields as text, such as AutomationScreen.okButton, so a rename compiles
    /// but breaks the selectors.
    /// </summary>
    public Button okButton = null!;
    /// <summary>
    /// Private on purpose of the selector cases: AutomationScreen.title must resolve although code
    /// outside the class can only read it through Title.
    /// </summary>
    private Label title = null!;
    internal List<GameObject> rows = new();
    public GameObject listRoot = null!;
    public InputField nameInput = null!;
    public InputField ageInput = null!;
    public Toggle remember = null!;
    public PagedView pages = null!;
    public GameObject hiddenPanel = null!;
    public Button offScreen = null!;
    public Label status = null!;
    public Dropdown kind = null!;
    /// <summary>
    /// Build leaves this null, which gives the selector and expect cases their "is null" failure.
    /// </summary>
    public GameObject? nothing;

    public Label Title => title;
    public void SetTitle(Label l) => title = l;

    public int Accepted, Secrets;
    public List<int> Panels = new();
    public List<string> Opened = new();
    public List<bool> RememberChanges = new();

    public void Accept() => Accepted++;
    public void ChangePanel(int panel) => Panels.Add(panel);
    public void Open(string view) => Opened.Add(view);
    public void Secret() => Secrets++;
    public void Remember(bool on) => RememberChanges.Add(on);
    public void StartDelayed() => StartCoroutine(Delayed());

    /// <summary>
    /// The text changes once before the two-second wait and once after it, so a script can tell a
    /// started coroutine from a finished one.
    /// </summary>
    private IEnumerator Delayed()
    {
        status.Text = "esperando";
        yield return new WaitForSeconds(2f);
        status.Text = "listo";
    }
}

/// <summary>A small screen of real controls and a runner against it.</summary>
public sealed class AutomationScene : IDisposable
{
    public App App { get; private set; }
    public AutomationScreen Screen { get; private set; } = null!;
    /// <summary>
    /// The random suffix keeps scenes from sharing a folder. Only the name is made here; tests rely
    /// on the folder being absent until a step writes to it.
    /// </summary>
    public string ShotsDir { get; } = Path.Combine(Path.GetTempPath(), "halvora-auto-" + Guid.NewGuid().ToString("N"));
    public List<string> Log { get; } = new();
    public ScriptRunner Runner { get; }

    public AutomationScene()
    {
        App = NewApp("Hola");
        // The runner gets a function, not the app itself, so steps that follow Restart reach the
        // new app.
        Runner = new ScriptRunner(() => App, new ScriptOptions { ShotsDir = ShotsDir, Log = Log.Add });
    }

    public ScriptResult Run(params string[] lines) => Runner.Run(string.Join("\n", lines));

    /// <summary>A fresh app, as a program restart builds it.</summary>
    public void Restart(string title)
    {
        App = NewApp(title);
    }

    private App NewApp(string titleText)
    {
        // The fixed start time makes clock-dependent results repeatable, and a restart goes back
        // to it.
        var app = new App(new HeadlessBackend(), new DateTime(2024, 3, 5, 9, 0, 0));
        app.RegisterScene(new SceneDefinition("Test", (a, root) => Build(root, titleText)));
        app.RegisterScene(new SceneDefinition("Other", (a, root) => { new GameObject("OtherLabel", root).AddComponent<Label>().Text = "otra"; }));
        app.LoadSceneNow("Test");
        app.Step(1f / 60f);
        return app;
    }

    private void Build(GameObject root, string titleText)
    {
        var s = root.AddComponent<AutomationScreen>();
        Screen = s;
        var panel = new GameObject("Panel", root);
        panel.Rect.Stretch();

        var title = new GameObject("Title", panel);
        title.Rect.TopLeft(40, 40, 1000, 100);
        var tl = title.AddComponent<Label>();
        tl.Text = titleText;
        s.SetTitle(tl);

        // Two buttons for the same operation with different arguments; the first in hierarchy is 3.
        var menu = new GameObject("Menu", panel);
        menu.Rect.TopLeft(0, 160, 1080, 140);
        var item3 = new GameObject("Item3", menu);
        item3.Rect.TopLeft(40, 0, 300, 120);
        item3.AddComponent<Button>().OnClick.Bind(s, "ChangePanel", 3);
        var item8 = new GameObject("Item8", menu);
        item8.Rect.TopLeft(380, 0, 300, 120);
        // The menu is 1080 wide, so its centre is x = 540, inside this button's 380 to 680. A test
        // that taps the menu itself depends on that.
        item8.AddComponent<Button>().OnClick.Bind(s, "ChangePanel", 8);
        var view = new GameObject("ViewButton", menu);
        view.Rect.TopLeft(720, 0, 300, 120);
        view.AddComponent<Button>().OnClick.Bind(s, "Open", "Vista");

        var ok = new GameObject("Ok", panel);
        ok.Rect.TopLeft(40, 320, 400, 120);
        s.okButton = ok.AddComponent<Button>();
        s.okButton.Text = "Aceptar";
        s.okButton.OnClick.Bind(s, "Accept");

        var delayed = new GameObject("Delayed", panel);
        delayed.Rect.TopLeft(480, 320, 400, 120);
        delayed.AddComponent<Button>().OnClick.Bind(s, "StartDelayed");

        var list = new GameObject("List", panel);
        list.Rect.TopLeft(0, 460, 1080, 400);
        s.listRoot = list;
        for (int i = 0; i < 3; i++)
        {
            var row = new GameObject("Row" + i, list);
            row.Rect.TopLeft(0, i * 130, 1080, 120);
            var text = new GameObject("Text", row);
            text.Rect.Stretch();
            text.AddComponent<Label>().Text = "fila " + i;
            s.rows.Add(row);
        }
        // Hiding the middle row makes the two ways of indexing differ: rows[1] is Row1, while
        // listRoot/1 is Row2.
        s.rows[1].SetActive(false);

        var name = new GameObject("Name", panel);
        name.Rect.TopLeft(40, 880, 1000, 120);
        s.nameInput = name.AddComponent<InputField>();
        s.nameInput.Text = "viejo";

        var age = new GameObject("Age", panel);
        age.Rect.TopLeft(40, 1010, 400, 120);
        s.ageInput = age.AddComponent<InputField>();
        s.ageInput.ContentType = InputContentType.IntegerNumber;

        var rem = new GameObject("Remember", panel);
        rem.Rect.TopLeft(480, 1010, 500, 120);
        s.remember = rem.AddComponent<Toggle>();
        s.remember.Text = "Recordar";
        s.remember.OnValueChanged.Bind(s, "Remember", true);

        var pagesGo = new GameObject("Pages", panel);
        pagesGo.Rect.TopLeft(0, 1150, 1080, 400);
        pagesGo.ClipChildren = true;
        var content = new GameObject("Content", pagesGo);
        for (int i = 0; i < 3; i++) new GameObject("Page" + i, content).AddComponent<Label>().Text = "página " + i;
        s.pages = pagesGo.AddComponent<PagedView>();
        s.pages.Content = content;

        var status = new GameObject("Status", panel);
        status.Rect.TopLeft(40, 1560, 1000, 100);
        s.status = status.AddComponent<Label>();

        var kind = new GameObject("Kind", panel);
        kind.Rect.TopLeft(40, 1680, 600, 120);
        s.kind = kind.AddComponent<Dropdown>();
        // Three named entries plus "Opción 3" to "Opción 19" make 20, and each numbered caption
        // equals its index.
        s.kind.SetOptions(new[] { "Focal", "Generalizada", "Ausencia" }.Concat(Enumerable.Range(3, 17).Select(i => "Opción " + i)));

        var off = new GameObject("Off", panel);
        // The virtual screen is 1080 wide, so x = 1500 leaves this button active but out of view.
        off.Rect.TopLeft(1500, 100, 200, 120);
        s.offScreen = off.AddComponent<Button>();
        s.offScreen.OnClick.Bind(s, "Secret");

        // This second control for Secret comes after Off in the hierarchy and under an inactive
        // parent, while the button itself stays active.
        var hidden = new GameObject("Hidden", root);
        hidden.Rect.Stretch();
        var secret = new GameObject("SecretButton", hidden);
        secret.Rect.TopLeft(40, 1700, 400, 120);
        secret.AddComponent<Button>().OnClick.Bind(s, "Secret");
        hidden.SetActive(false);
        s.hiddenPanel = hidden;
    }

    public void Dispose()
    {
        if (Directory.Exists(ShotsDir)) Directory.Delete(ShotsDir, recursive: true);
    }
}
