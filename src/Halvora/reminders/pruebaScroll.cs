using System.Collections;
using System.Globalization;
using Halvora.Engine;

namespace Halvora.Reminders;

/// <summary>
/// One stepping wheel of a time picker (hours 0-23 or minutes 0-59) with its two neighbours on each side.
/// A direction accepts at most one step per tiempoEntreScroll seconds.
/// </summary>
public sealed class pruebaScroll : Component
{
    public Label? horaGlobaltext;
    public Label? valorActual;
    public Label? valorMenosUno, valorMenosDos;
    public Label? valorMasUno, valorMasDos;
    public float tiempoEntreScroll = 0.1f;
    public bool bSonValoresDeHora;
    public int valor;
    public bool bPuedoIncrementarValor = true;
    public bool bPuedoDecrementarValor = true;

    public int Modulo => bSonValoresDeHora ? 24 : 60;

    protected override void OnEnable()
    {
        // A wait cut short by hiding the panel must not leave a direction blocked.
        bPuedoIncrementarValor = bPuedoDecrementarValor = true;
        Cargar();
    }

    /// <summary>Loads the value from the time label ("HH:MM"); a text that is not a time leaves the value as it is.</summary>
    public void Cargar()
    {
        var partes = (horaGlobaltext?.Text ?? "").Split(':');
        int i = bSonValoresDeHora ? 0 : 1;
        if (partes.Length > i && int.TryParse(partes[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            valor = Envolver(v);
        Mostrar();
    }

    public void Sumar()
    {
        if (!bPuedoIncrementarValor) return;
        bPuedoIncrementarValor = false;
        valor = Envolver(valor + 1);
        Mostrar();
        StartCoroutine(Aceptar(true));
    }

    public void Restar()
    {
        if (!bPuedoDecrementarValor) return;
        bPuedoDecrementarValor = false;
        valor = Envolver(valor - 1);
        Mostrar();
        StartCoroutine(Aceptar(false));
    }

    private IEnumerator Aceptar(bool arriba)
    {
        yield return new WaitForSeconds(tiempoEntreScroll);
        if (arriba) bPuedoIncrementarValor = true; else bPuedoDecrementarValor = true;
    }

    private int Envolver(int v) => ((v % Modulo) + Modulo) % Modulo;

    public static string DosCifras(int v) => v.ToString("00", CultureInfo.InvariantCulture);

    private void Mostrar()
    {
        Poner(valorActual, valor);
        Poner(valorMenosUno, valor - 1);
        Poner(valorMenosDos, valor - 2);
        Poner(valorMasUno, valor + 1);
        Poner(valorMasDos, valor + 2);
    }

    private void Poner(Label? l, int v)
    {
        if (l != null) l.Text = DosCifras(Envolver(v));
    }
}
