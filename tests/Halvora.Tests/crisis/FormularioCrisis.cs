using Xunit;
using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Store;

namespace Halvora.Tests.Crisis;

/// <summary>Drives the seizure form of a running diary: scrolls the form with the wheel to reach a control, then presses it.</summary>
internal sealed class FormularioCrisis
{
    public readonly DiaryHarness H;
    public FormularioCrisis(DiaryHarness h) { H = h; }

    public GuardarDatos D => H.Live<GuardarDatos>();

    public GameObject Nueva => H.App.SceneRoot!.SelfAndDescendants().First(o => o.Name == "NuevaCrisis");

    /// <summary>Waits for the home page and opens the new-seizure form.</summary>
    public static FormularioCrisis Abierto(DiaryHarness h)
    {
        h.Wait(0.3);
        var f = new FormularioCrisis(h);
        f.Abrir();
        return f;
    }

    public void Abrir()
    {
        H.Tap(Nueva);
        H.Frames(2);
        Assert.True(D.panelNuevaCrisis.ActiveInHierarchy);
    }

    /// <summary>Wheels the form until the object's centre is inside it (at most a few dozen notches).</summary>
    public void Mostrar(GameObject go)
    {
        var view = D.panelNuevaCrisis.Find("Formulario")!;
        for (int i = 0; i < 40 && !H.App.Events.IsOnScreen(go); i++)
        {
            bool abajo = go.Rect.WorldRect.Center.Y > view.Rect.WorldRect.Center.Y;
            H.App.Events.Wheel(view.Rect.WorldRect.Center, abajo ? -1 : 1);
            H.Frames(1);
        }
    }

    public void Tap(Component c) { Mostrar(c.GameObject); H.Tap(c); }
    public void Tap(GameObject go) { Mostrar(go); H.Tap(go); }
    public void Escribir(InputField f, string texto) { Mostrar(f.GameObject); H.Type(f, texto); }
    public void Elegir(Dropdown d, int i) { Mostrar(d.GameObject); H.Select(d, i); }
    public void Tipo(int i) => Tap(D.imagenesCrisis[i].GameObject.Parent!);

    /// <summary>Fills the required fields that the pre-fill leaves empty.</summary>
    public void Completar(string cantidad = "45", int unidad = 1, int tipo = 1)
    {
        Escribir(D.duracionInput, cantidad);
        Elegir(D.duracionDrop, unidad);
        Tipo(tipo);
    }

    public void Periodo(int dia, int mes, string anio)
    {
        Elegir(D.diaPeriodoDrop, dia);
        Elegir(D.mesPeriodoDrop, mes);
        Escribir(D.anioPeriodoText, anio);
    }

    public RecordStore Records => H.App.GetService<RecordStore>();
    public string Ruta => Records.PathFor(DatosCrisis.Archivo);
    public string[] Lineas() => File.Exists(Ruta) ? File.ReadAllLines(Ruta) : Array.Empty<string>();

    /// <summary>An edit button like the day view's, on top of the header, for the seizure with this date and time.</summary>
    public Button BotonEditar(string fecha, string hora)
    {
        var go = new GameObject("EditarCrisis_Button", H.App.SceneRoot);
        // In the header, clear of the form it opens.
        go.Rect.TopLeft(700, 40, 340, 130);
        var b = go.AddComponent<Button>();
        var e = go.AddComponent<CrisisAEditar>();
        e.SetDatos(fecha, hora);
        b.OnClick.Bind(e, nameof(CrisisAEditar.Editar));
        H.Frames(1);
        return b;
    }

    public static DatosCrisis Registro(string fecha, string hora, int dia, int mes, string tipo = "Focal", string duracion = "45 segundos")
    {
        var parts = fecha.Split('-');
        return new DatosCrisis
        {
            nombreEvento = "Crisis: " + tipo, informacion = "Duración: " + duracion, fechaCrisis = fecha, duracionCrisis = duracion,
            tipoCrisis = tipo, comentario = "", fechaPeriodo = "", anio = parts[2], anioPeriodo = "N/A", hora = hora,
            idDia = dia, idMes = mes, idCrisis = Array.IndexOf(DatosCrisis.Tipos, tipo), desencadenante = "", idDesencadenante = 0,
        };
    }
}
