using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Scenes;
using Halvora.Shell;
using Halvora.Store;
using Halvora.Tests.Agenda;
using Halvora.Tests.Crisis;
using Xunit;

namespace Halvora.Tests.Shell;

/// <summary>
/// Walks every screen of the diary through the pointer path, with a record of each kind on today and the
/// given texts in the name and place fields, and hands each state to <c>mirar</c> (what is on screen then).
/// </summary>
internal static class Recorrido
{
    /// <summary>
    /// The walk's fixed present. The records below, the day cell "5" and the notification texts all
    /// repeat this date by hand, so they must change together with it.
    /// </summary>
    public static readonly DateTime Hoy = new(2024, 3, 5, 9, 5, 0);

    /// <summary>
    /// The callback's second argument names the state, for use in a failure message or a file name.
    /// The four texts go into the stored records and the profile, so a caller can pass very long
    /// ones to strain the layout.
    /// </summary>
    public static void Todo(Action<DiaryHarness, string> mirar, string nombre = "Lucía Pérez", string medico = "Dra. Ruiz",
        string lugar = "Hospital Central", string medicina = "Valproato", Func<IBackend>? backend = null)
    {
        // The factory runs once per harness, three times in a whole walk, so no backend object is
        // shared unless the factory itself returns the same one. Without a factory the harness is
        // given null.
        IBackend? Nuevo() => backend?.Invoke();
        // First start: the terms, then the profile form.
        using (var h = new DiaryHarness(Hoy, backend: Nuevo()))
        {
            h.Wait(2.2);
            mirar(h, "términos");
            var gate = h.Live<MostrarTerminos>();
            h.Tap(gate.panelTerminos.Find("Acepto")!);
            h.Frames(2);
            mirar(h, "perfil nuevo");
        }

        // Lives until the method ends, so it is still open while the 3D harness runs; the two are
        // disposed in reverse order.
        using var d = new DiaryHarness(Hoy, settings: Perfil.Focal("Mujer", nombre, "1-Febrero-2024"), backend: Nuevo());
        var store = d.App.GetService<RecordStore>();
        // The records are appended straight to the store, so the folder is ensured before the
        // first of them is written.
        store.EnsureSavesFolder();
        var crisis = Agenda.Crisis.El(5, 3, 2024, "07:45");
        store.Append(CalendarController.ArchivoCrisis, crisis);
        store.Append(CalendarController.ArchivoCrisis, Agenda.Crisis.El(5, 3, 2024, "08:10"));
        var r = Recordatorio.Desde(5, "Marzo", 3, 2024);
        r.nombreEvento = medicina;
        store.Append(CalendarController.ArchivoRecordatorios, r);
        var c = Cita.El(5, "Marzo", 3, 2024, medico);
        c.ubicacion = lugar; c.hora = "11:30";
        store.Append(CalendarController.ArchivoCitas, c);
        // The running app was started before the records were written. The restart makes it begin
        // with them, and components are looked up only after it, since earlier ones would belong
        // to the old scene.
        d.Restart();
        d.Wait(2.5);
        var menu = d.Live<ComandosMenu>();

        // Home: its five pages, each scrolled through.
        var pager = menu.panelComandos[(int)NumeroPanel.Inicio].Find("Paginas")!.GetComponent<PagedView>()!;
        for (int p = 0; p < 5; p++)
        {
            pager.GoToPage(p, false);
            d.Frames(2);
            Desplazar(d, mirar, "inicio, página " + p);
        }
        // Back to page 2, the one with the calendar, because the day cell is tapped next.
        pager.GoToPage(2, false);
        d.Frames(2);

        // The day view of today.
        var cal = d.Live<CalendarController>();
        // Single throws unless exactly one enabled cell reads "5", so the walk can't go on with a
        // wrong or doubtful day.
        var hoy = cal._dateItems.Single(x => CalendarController.Numero(x)!.Enabled && CalendarController.Numero(x)!.Text == "5");
        Mostrar(d, hoy);
        d.Tap(hoy);
        d.Wait(2.2);
        Desplazar(d, mirar, "vista del día");

        // The seizure form, its time picker, a list opened, and the edit form with its delete question.
        var f = new FormularioCrisis(d);
        f.Abrir();
        Desplazar(d, mirar, "nueva crisis");
        f.Tap(f.D.panelNuevaCrisis.Find("Formulario/Content/Hora/CambiarHora")!);
        d.Frames(2);
        mirar(d, "selector de hora");
        // Escape closes the time picker and, further down, the open list; each must be gone before
        // the form under it can be tapped.
        d.App.Events.KeyDown(Key.Escape);
        d.Frames(2);
        f.Mostrar(f.D.diaDrop.GameObject);
        d.Tap(f.D.diaDrop);
        d.Frames(2);
        mirar(d, "lista desplegada");
        d.App.Events.KeyDown(Key.Escape);
        d.Frames(2);
        // The form is filled in first, then shared, so that the chooser has a seizure to offer.
        f.Completar();
        f.Tap(f.D.compartirCrisisBoton);
        d.Wait(0.5);
        mirar(d, "compartir");
        var selector = d.Live<SelectorCompartir>();
        // The state is reported either way, but Cancelar is tapped only if the chooser did open.
        if (selector.Abierto) d.Tap(selector.cancelarBoton);
        d.Wait(0.5);
        Salir(d);

        // The form was left through its close button, so the day view is opened afresh from the
        // calendar to reach a stored seizure.
        Menu(d, NumeroPanel.Inicio);
        Mostrar(d, hoy);
        d.Tap(hoy);
        d.Wait(2.2);
        // Takes the first visible row whose edit button can be used. ActiveSelf is tested first,
        // so hidden children are not asked for a button they may lack.
        var fila = cal.contentGO.Children.First(x => x.ActiveSelf && x.Find("EditarCrisis_Button")!.GetComponent<Button>()!.Interactable);
        Mostrar(d, fila.Find("EditarCrisis_Button")!);
        d.Tap(fila.Find("EditarCrisis_Button")!);
        d.Wait(0.6);
        Desplazar(d, mirar, "editar crisis");
        f.Tap(f.D.botonBorrar);
        d.Frames(2);
        mirar(d, "¿eliminar?");
        // Answers the question with cancel: the seizure is kept and the edit form is still there
        // for Salir to close.
        d.Tap(d.Live<Confirmacion>().botonCancelar);
        d.Frames(2);
        Salir(d);

        foreach (var p in new[] { NumeroPanel.Historial, NumeroPanel.Medicamentos, NumeroPanel.Citas, NumeroPanel.Reporte })
        {
            Menu(d, p);
            d.Wait(2.2);
            Desplazar(d, mirar, p.ToString());
        }
        // "Aprender" has no tab: the information page's card opens it.
        Menu(d, NumeroPanel.Inicio);
        pager.GoToPage(4, false);
        d.Frames(2);
        var infografias = pager.GameObject.Find("Content/Pagina4/Desplazable/Content/Infografias/Tarjeta/Infografias")!;
        Mostrar(d, infografias);
        d.Tap(infografias);
        // Waits for the panel change as Menu does, since this panel is opened by a card and not by
        // a tab.
        for (int i = 0; i < 300 && menu.CambioEnCurso; i++) d.Frames(1);
        d.Wait(1);
        Desplazar(d, mirar, "Aprender");
        // Sets the hidden home pager back from page 4 to page 2, so later visits to the home tab
        // find the calendar page.
        pager.GoToPage(2, false);

        // Reminders: the new form, then the edit form of the stored one.
        Menu(d, NumeroPanel.Medicamentos);
        d.Wait(2.2);
        var recordatorios = d.Live<LeerRecordatorios>();
        d.Tap(recordatorios.GameObject.Find("Lista/Nuevo")!);
        d.Frames(2);
        Desplazar(d, mirar, "nuevo recordatorio");
        // Tapping the tab again leaves the new form and brings back the list, which the edit
        // button below needs.
        Menu(d, NumeroPanel.Medicamentos);
        d.Wait(2.2);
        d.Tap(recordatorios.contentGO.ActiveChild(0)!.Find("Editar")!);
        d.Wait(0.6);
        Desplazar(d, mirar, "editar recordatorio");

        // Appointments: the new form, then the edit form.
        Menu(d, NumeroPanel.Citas);
        d.Wait(2.2);
        var citas = d.Live<ComandosMenu>().panelComandos[(int)NumeroPanel.Citas];
        d.Tap(citas.Find("VistaCitas/NuevaCita")!);
        d.Frames(2);
        mirar(d, "nueva cita");
        Menu(d, NumeroPanel.Citas);
        d.Wait(2.2);
        var lista = d.Live<LeerArchivosCitas>();
        // Children without an "Editar" object are passed over, so a row of another kind in the
        // list doesn't break the walk.
        d.Tap(lista.contentGO.Children.First(x => x.ActiveSelf && x.Find("Editar") != null).Find("Editar")!);
        d.Wait(0.6);
        mirar(d, "editar cita");
        Menu(d, NumeroPanel.Inicio);

        // The report's date pop-up.
        Menu(d, NumeroPanel.Reporte);
        d.Wait(2.2);
        var rango = d.Live<Calendario_Rango>();
        d.Tap(rango.fechaInicial_Text.GameObject.Parent!);
        d.Frames(2);
        mirar(d, "calendario del informe");
        d.App.Events.KeyDown(Key.Escape);
        d.Frames(2);

        // A notification of the appointment arriving.
        var centro = d.Live<NotificationCenter>();
        // The notification is due one minute ahead and the clock is then moved on by that same
        // minute, so it arrives without a minute of frames being run.
        centro.SendNotification(AvisoCita.Titulo("5", "Marzo", "2024"), AvisoCita.Cuerpo("11:30", medico, "Neurología", lugar),
            d.App.Clock.Now.AddMinutes(1), null, null, true, AvisoCita.IconoPequeno, AvisoCita.IconoGrande);
        d.App.Clock.SetNow(d.App.Clock.Now.AddMinutes(1));
        d.Frames(1);
        d.Wait(0.6);
        mirar(d, "aviso");

        // The 3D scene.
        using var ra = new DiaryHarness(Hoy, Escenas.RealidadAumentada, settings: Perfil.Focal(), backend: Nuevo());
        ra.Frames(2);
        mirar(ra, "3D, instrucciones");
        var shell = ra.Live<Halvora.AR.Code_Orbelle>();
        ra.Tap(shell.instrucciones.Find("Tarjeta/Empezar")!);
        ra.Wait(0.6);
        mirar(ra, "3D");
    }

    /// <summary>
    /// Taps a tab and runs frames until the panel change is over, 300 at most. Screens that load a
    /// list need a further wait by the caller.
    /// </summary>
    public static void Menu(DiaryHarness h, NumeroPanel p)
    {
        var menu = h.Live<ComandosMenu>();
        h.Tap(menu.botones[(int)p]);
        for (int i = 0; i < 300 && menu.CambioEnCurso; i++) h.Frames(1);
    }

    // Leaves the seizure form through its close button.
    static void Salir(DiaryHarness h)
    {
        // The button is tapped only when it is on screen, so calling this with the form already
        // closed does no more than wait.
        var d = h.Live<GuardarDatos>();
        if (h.App.Events.IsOnScreen(d.botonRegresar.GameObject)) h.Tap(d.botonRegresar);
        h.Wait(0.8);
    }

    /// <summary>Wheels the scroll view around an object until the object is on screen.</summary>
    public static void Mostrar(DiaryHarness h, GameObject go)
    {
        var sv = Vista(go);
        // Does nothing when no scroll view lies above the object, and gives up quietly after 40
        // notches; a target still hidden then shows up as a failure in the caller's tap.
        for (int i = 0; i < 40 && sv != null && !h.App.Events.IsOnScreen(go); i++)
        {
            var v = sv.Rect.WorldRect;
            // World Y grows downwards: a target below the middle of the view needs -1, which
            // scrolls down, and one above it needs 1.
            h.App.Events.Wheel(v.Center, go.Rect.WorldRect.Center.Y > v.Center.Y ? -1 : 1);
            h.Frames(1);
        }
    }

    /// <summary>True when <paramref name="t"/> is <paramref name="o"/> or lies under it.</summary>
    public static bool Dentro(GameObject? t, GameObject o)
    {
        // Walks up the parents from t, so a null t, such as a hit test that met nothing, gives
        // false.
        for (; t != null; t = t.Parent) if (t == o) return true;
        return false;
    }

    /// <summary>
    /// Starts at the parent, so an object that is itself a scroll view is brought into view by the
    /// one around it.
    /// </summary>
    static GameObject? Vista(GameObject go)
    {
        for (var p = go.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollView>() != null) return p;
        return null;
    }

    // Looks at the state, then wheels the largest scroll view on screen down a screen at a time.
    static void Desplazar(DiaryHarness h, Action<DiaryHarness, string> mirar, string estado)
    {
        mirar(h, estado);
        // A view counts only if a hit test at its centre lands on it or on something inside it.
        // This passes over views covered by a pop-up, and the largest area wins among the rest.
        var vista = h.App.SceneRoot!.SelfAndDescendants()
            .Where(o => o.GetComponent<ScrollView>() != null && h.App.Events.IsOnScreen(o) && Dentro(h.App.Events.HitTest(o.Rect.WorldRect.Center), o))
            .OrderByDescending(o => o.Rect.WorldRect.W * o.Rect.WorldRect.H).FirstOrDefault();
        if (vista == null) return;
        for (int paso = 1; paso <= 8; paso++)
        {
            // The position of "Content" before and after the notches tells whether anything moved.
            // At the bottom it stays the same and the loop ends; with no "Content" both values are
            // null, which also ends it at the first step.
            var antes = vista.Find("Content")?.Rect.WorldRect.Y;
            for (int i = 0; i < 8; i++) { h.App.Events.Wheel(vista.Rect.WorldRect.Center, -1); h.Frames(1); }
            h.Wait(0.4);
            if (vista.Find("Content")?.Rect.WorldRect.Y == antes) break;
            mirar(h, estado + ", bajado " + paso);
        }
        // At most 8 steps of 8 notches, 64 in all, went down, so 80 up are enough to return to the
        // top and leave the screen as the next step expects it.
        for (int i = 0; i < 80; i++) { h.App.Events.Wheel(vista.Rect.WorldRect.Center, 1); h.Frames(1); }
        h.Wait(0.4);
    }
}
