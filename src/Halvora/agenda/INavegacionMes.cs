namespace Halvora.Agenda;

/// <summary>A month calendar moved by a year and a month either way (the header's four arrows).</summary>
public interface INavegacionMes
{
    void YearPrev();
    void MonthPrev();
    void MonthNext();
    void YearNext();
}
