/*
 * Holds the month helpers to one table of names: the name-to-number lookups must agree with each
 * other, and the number-to-name forms must convert back to the same number.
 */
using Halvora.Agenda;
using Halvora.Reminders;
using Halvora.Store;
using Xunit;

namespace Halvora.Tests.Store;

public class MesesTests
{
    /// <summary>
    /// Only case is ignored. The spelling "Setiembre" and the trailing space in "Marzo " both give
    /// 0, the answer for no month.
    /// </summary>
    [Theory]
    [InlineData("Enero", 1)]
    [InlineData("septiembre", 9)]
    [InlineData("DICIEMBRE", 12)]
    [InlineData("Setiembre", 0)]
    [InlineData("Marzo ", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void AMonthNameInAnyCaseGivesItsNumberAndAnythingElseZero(string? nombre, int numero)
    {
        Assert.Equal(numero, Meses.Numero(nombre));
        Assert.Equal(numero, LeerArchivosCitas.RegresarMesEnInt(nombre!));
    }

    [Fact]
    public void CaptionsAndLowerCaseFormsNameTheSameTwelveMonths()
    {
        Assert.Equal(12, Meses.Nombres.Count);
        for (int m = 1; m <= 12; m++)
        {
            Assert.Equal(Meses.Nombre(m).ToLowerInvariant(), Meses.Minuscula(m));
            Assert.Equal(Meses.Minuscula(m), CursoDosis.MesEnTexto(m));
            Assert.Equal(m, Meses.Numero(Meses.Minuscula(m)));
        }
        // The day is not padded and the time is dropped, so 08:00 on 5 March gives "5-marzo-2024".
        Assert.Equal("5-marzo-2024", CursoDosis.FechaDosis(new DateTime(2024, 3, 5, 8, 0, 0)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(13)]
    [InlineData(-1)]
    public void AMonthOutsideTheYearHasNoName(int mes)
    {
        Assert.Equal("", Meses.Nombre(mes));
        Assert.Equal("", Meses.Minuscula(mes));
    }
}
