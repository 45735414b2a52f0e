using Halvora.Shell;

namespace Halvora.Reminders;

/// <summary>
/// At start, the doses of the last 24 hours left without an answer are told once, in one notice on the banner
/// ("Tienes 2 tomas sin confirmar"); the missed reminders themselves are never delivered late one by one.
/// </summary>
public sealed class TomasSinConfirmar : DiaryComponent
{
    public AvisoNotificacion aviso;

    public const string Detalle = "Revisa las tomas de hoy en «Medicamentos».";

    /// <summary>How many the notice counted at this start (0: no notice).</summary>
    public int Contadas { get; private set; }

    protected override void Start()
    {
        try
        {
            Contadas = EstadoTomas.SinRespuesta(EstadoTomas.Leer(Records, DebugLog), RespuestasToma.Leer(Records), Now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Log($"no se pudieron contar las tomas sin confirmar en {Records.DataDir}/saves: {e.Message}");
            return;
        }
        if (Contadas == 0 || aviso == null) return;
        DebugLog.Log($"{Contadas} tomas de las últimas 24 h sin respuesta en {Records.PathFor(RespuestasToma.Archivo)}: un solo aviso al arrancar");
        aviso.MostrarAviso(EstadoTomas.Aviso(Contadas), Detalle);
    }
}
