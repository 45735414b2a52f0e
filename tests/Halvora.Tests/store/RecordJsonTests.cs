/*
 * Pins the one-line JSON that RecordJson writes and reads for records made of public text and
 * integer fields. Serialize tests compare exact text or send a value through Parse and back; Parse
 * tests cover what is accepted, and TryParse tests what is refused. The nested types are the
 * record shapes used as T. Tests share no fields, but the culture test changes the current culture
 * and must restore it, and the last test needs types that no other test uses.
 */
using System.Globalization;
using System.Text;
using Halvora.Store;
using Xunit;

namespace Halvora.Tests.Store;

public class RecordJsonTests
{
    // Field order deliberately not alphabetical: the key order must follow the declaration.
    public class Perfil
    {
        public string nombre = "";
        public int id;
        public string comentario = "";
        public int idMes;
    }

    public class ConTexto
    {
        public string texto = "";
    }

    public class ConEntero
    {
        /// <summary>
        /// Starts at a value other than zero, so a test can tell a member missing from the line
        /// from one read as 0.
        /// </summary>
        public int n = 7;
    }

    public class Base
    {
        public string nombreEvento = "";
        public int idTipo;
    }

    public class Derivado : Base
    {
        public string extra = "";
    }

    public class ConBooleano
    {
        public bool activo;
    }

    /// <summary>
    /// A struct has to be filled in place: setting fields on a boxed or copied value and returning
    /// another would lose them. Unlike the classes, its text field starts as null.
    /// </summary>
    public struct Punto
    {
        public int x;
        public string etiqueta;
    }

    [Fact]
    public void Serialize_WritesEveryFieldInDeclarationOrderWithoutSpaces()
    {
        // A null text is written as "", the same as an empty one, so the difference is not kept in
        // the file.
        var p = new Perfil { nombre = null!, id = -1, comentario = "", idMes = 0 };
        Assert.Equal("{\"nombre\":\"\",\"id\":-1,\"comentario\":\"\",\"idMes\":0}", RecordJson.Serialize(p));
    }

    /// <summary>
    /// int.MinValue matters because its positive counterpart does not fit in an int, which breaks a
    /// writer that negates first and then prints digits.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, "-2147483648")]
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(10, "10")]
    public void Serialize_IntegersArePlainDecimal(int value, string expected)
    {
        Assert.Equal("{\"n\":" + expected + "}", RecordJson.Serialize(new ConEntero { n = value }));
    }

    [Fact]
    public void Serialize_BaseFieldsComeBeforeDerivedOnes()
    {
        var d = new Derivado { nombreEvento = "a", idTipo = 2, extra = "b" };
        Assert.Equal("{\"nombreEvento\":\"a\",\"idTipo\":2,\"extra\":\"b\"}", RecordJson.Serialize(d));
    }

    [Fact]
    public void Serialize_RejectsFieldsThatAreNeitherTextNorInteger()
    {
        // A field of an unsupported type makes the whole call throw; it is not left out silently.
        Assert.Throws<NotSupportedException>(() => RecordJson.Serialize(new ConBooleano()));
    }

    [Fact]
    public void Serialize_EscapesWithShortFormsAndHexForOtherControls()
    {
        var line = RecordJson.Serialize(new ConTexto { texto = "a\"b\\c\nd\re\tf\bg\fh\u0001i\u001fj/" });
        Assert.Equal("{\"texto\":\"a\\\"b\\\\c\\nd\\re\\tf\\bg\\fh\\u0001i\\u001Fj/\"}", line);
    }

    [Theory]
    [InlineData("comillas \" dentro")]
    [InlineData("barra \\ invertida \\\\ doble")]
    [InlineData("línea 1\nlínea 2\r\nlínea 3\rfin")]
    [InlineData("\ttabulado\t")]
    [InlineData("\u0000\u0001\u0007\u001b\u001f\u007f")]
    [InlineData("Duración, Información, último, Ñandú")]
    [InlineData("emoji \U0001F600 y 中文")]
    [InlineData("")]
    public void Serialize_RoundTripsOnOneLine(string value)
    {
        var line = RecordJson.Serialize(new ConTexto { texto = value });

        // Records are stored one per line, so a raw \n or \r in the output would split a record in
        // two.
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
        // The limit is 0x20, so U+007F from the cases above may appear unescaped.
        Assert.All(line, c => Assert.True(c >= 0x20, $"raw control U+{(int)c:X4} in output"));
        Assert.Equal(value, RecordJson.Parse<ConTexto>(line).texto);
    }

    [Fact]
    public void Serialize_LongCommentRoundTrips()
    {
        var sb = new StringBuilder();
        // Cycles through six characters, four of which need a two-character escape. The 5000
        // characters hold 833 full cycles, so the escapes add 3332 characters and the text written
        // grows to 8332.
        for (int i = 0; i < 5000; i++) sb.Append("aé\"\\\n\t"[i % 6]);
        var value = sb.ToString();

        var line = RecordJson.Serialize(new ConTexto { texto = value });

        Assert.Equal(value, RecordJson.Parse<ConTexto>(line).texto);
    }

    [Fact]
    public void Serialize_KeepsAccentsAsRawUtf8()
    {
        var line = RecordJson.Serialize(new ConTexto { texto = "Duración" });

        Assert.Equal("{\"texto\":\"Duración\"}", line);
        Assert.DoesNotContain("\\u", line);
        // Looks for C3 B3, the UTF-8 bytes of ó. The result must be above 0 because the key comes
        // before the value.
        Assert.True(Encoding.UTF8.GetBytes(line).AsSpan().IndexOf(new byte[] { 0xC3, 0xB3 }) > 0);
    }

    // Attribute strings cannot carry lone surrogates, so the value is built from its parts.
    [Theory]
    [InlineData("a", 0xD800, "b", "a\\uD800b")]
    [InlineData("", 0xDC00, "", "\\uDC00")]
    [InlineData("fin", 0xD83D, "", "fin\\uD83D")]
    public void Serialize_LoneSurrogatesAreEscapedSoOutputIsValidUtf8(string before, int surrogate, string after, string escaped)
    {
        var value = before + (char)surrogate + after;
        var line = RecordJson.Serialize(new ConTexto { texto = value });

        Assert.Equal("{\"texto\":\"" + escaped + "\"}", line);
        var strict = new UTF8Encoding(false, throwOnInvalidBytes: true);
        // The call is itself the check: this encoder throws on a lone surrogate where the default
        // one would silently write U+FFFD.
        strict.GetBytes(line);
        Assert.Equal(value, RecordJson.Parse<ConTexto>(line).texto);
    }

    [Fact]
    public void Serialize_EscapesBothHalvesOfAReversedPair()
    {
        // A low half followed by a high half is not a pair, though each has a surrogate beside it.
        // Checking only for a surrogate neighbour would let both through unescaped.
        var line = RecordJson.Serialize(new ConTexto { texto = "\uDE00\uD83D" });
        Assert.Equal("{\"texto\":\"\\uDE00\\uD83D\"}", line);
        Assert.Equal("\uDE00\uD83D", RecordJson.Parse<ConTexto>(line).texto);
    }

    [Fact]
    public void Serialize_AndParse_AreCultureInvariant()
    {
        var saved = CultureInfo.CurrentCulture;
        var savedUi = CultureInfo.CurrentUICulture;
        try
        {
            // Spanish formatting uses a comma for decimals and a point for thousands, so
            // culture-aware code could misread 1.0e2 or group the digits of -1234567.
            CultureInfo.CurrentCulture = new CultureInfo("es-ES");
            CultureInfo.CurrentUICulture = new CultureInfo("es-ES");
            var line = RecordJson.Serialize(new Perfil { nombre = "Ana", id = -1234567, comentario = "1.5", idMes = 12 });

            Assert.Equal("{\"nombre\":\"Ana\",\"id\":-1234567,\"comentario\":\"1.5\",\"idMes\":12}", line);
            Assert.Equal(-1234567, RecordJson.Parse<Perfil>(line).id);
            Assert.Equal(100, RecordJson.Parse<ConEntero>("{\"n\":1.0e2}").n);

            // A culture whose minus sign is not ASCII must not leak into the text either.
            var odd = (CultureInfo)CultureInfo.CurrentCulture.Clone();
            // The change is made on a clone, which is writable and leaves the culture set above
            // untouched. Formatting -5 with this culture would write U+2212, which is not valid in
            // a JSON number.
            odd.NumberFormat.NegativeSign = "\u2212";
            CultureInfo.CurrentCulture = odd;
            Assert.Equal("{\"n\":-5}", RecordJson.Serialize(new ConEntero { n = -5 }));
            Assert.Equal(-5, RecordJson.Parse<ConEntero>("{\"n\":-5}").n);
        }
        finally
        {
            // Restored in finally so that a failed assertion does not leave the altered culture to
            // code that runs later on this thread.
            CultureInfo.CurrentCulture = saved;
            CultureInfo.CurrentUICulture = savedUi;
        }
    }

    [Fact]
    public void Parse_AcceptsEveryJsonEscape()
    {
        // Covers both cases of hex digits, the optional \/ and a surrogate pair written as two
        // escapes, which must join into the single character U+1F600.
        var rec = RecordJson.Parse<ConTexto>(
            "{\"texto\":\"\\\"\\\\\\/\\b\\f\\n\\r\\t\\u00e9\\u00C9\\uD83D\\uDE00\\u0041\"}");
        Assert.Equal("\"\\/\b\f\n\r\téÉ\U0001F600A", rec.texto);
    }

    [Fact]
    public void Parse_AcceptsEscapedAccentsAndEscapedMemberNames()
    {
        // The name holds an escaped e, so names have to be unescaped before they are matched to
        // fields.
        var rec = RecordJson.Parse<Perfil>("{\"nombr\\u0065\":\"Jos\\u00e9\",\"id\":3}");
        Assert.Equal("José", rec.nombre);
        Assert.Equal(3, rec.id);
    }

    [Fact]
    public void Parse_IgnoresUnknownMembersOfAnyTypeAndKeepsInitialValues()
    {
        // The skipped values are chosen to mislead a simple scanner: a brace inside a string,
        // nested arrays and objects, and line breaks between tokens. Here n is unknown to Perfil,
        // so its null is skipped; for a known integer field null is an error.
        var line = " {\r\n \"otro\" : {\"a\":[1,2,{\"b\":null}],\"c\":\"}\"} ,\t\"nombre\" : \"Ana\" ,"
                 + "\"lista\":[true,false,null,-1.5e3,\"x\"],\"vacio\":{},\"nada\":[],\"n\":null } ";
        var rec = RecordJson.Parse<Perfil>(line);

        Assert.Equal("Ana", rec.nombre);
        Assert.Equal(0, rec.id);
        Assert.Equal("", rec.comentario);
        Assert.Equal(7, RecordJson.Parse<ConEntero>("{\"otro\":1}").n);
    }

    [Fact]
    public void Parse_NullForTextMeansNoValue()
    {
        Assert.Equal("", RecordJson.Parse<ConTexto>("{\"texto\":null}").texto);
    }

    [Fact]
    public void Parse_FillsStructsAndInheritedFields()
    {
        var p = RecordJson.Parse<Punto>("{\"x\":4,\"etiqueta\":\"e\"}");
        Assert.Equal(4, p.x);
        Assert.Equal("e", p.etiqueta);

        // The members arrive in the reverse of declaration order, so fields must be found by name
        // and not by position.
        var d = RecordJson.Parse<Derivado>("{\"extra\":\"b\",\"idTipo\":2,\"nombreEvento\":\"a\"}");
        Assert.Equal(("a", 2, "b"), (d.nombreEvento, d.idTipo, d.extra));
    }

    /// <summary>
    /// What counts is the value and not the notation: 3.0 is 3 and -2.5E1 is -25, both whole
    /// numbers within the range of an int.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("-0", 0)]
    [InlineData("-1", -1)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("1e2", 100)]
    [InlineData("3.0", 3)]
    [InlineData("-2.5E1", -25)]
    public void Parse_IntFieldAcceptsJsonNumbersThatAreInt32(string number, int expected)
    {
        Assert.Equal(expected, RecordJson.Parse<ConEntero>("{\"n\":" + number + "}").n);
    }

    /// <summary>
    /// Three kinds of refusal: numbers that are not whole or do not fit, such as 1.5 and
    /// 2147483648; text that breaks JSON number grammar, such as 01 and +1; and values of another
    /// type, null included.
    /// </summary>
    [Theory]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("99999999999999999999")]
    [InlineData("1.5")]
    [InlineData("1e400")]
    [InlineData("01")]
    [InlineData("+1")]
    [InlineData("-")]
    [InlineData("1.")]
    [InlineData("1e")]
    [InlineData(".5")]
    [InlineData("\"3\"")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("[1]")]
    public void TryParse_RejectsIntFieldValuesThatAreNotInt32(string value)
    {
        Assert.False(RecordJson.TryParse<ConEntero>("{\"n\":" + value + "}", out var rec, out var error));
        // On failure the out record is null, so callers must test the result before using it.
        Assert.Null(rec);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData("3")]
    [InlineData("true")]
    [InlineData("{}")]
    [InlineData("[\"a\"]")]
    public void TryParse_RejectsNonTextForTextField(string value)
    {
        Assert.False(RecordJson.TryParse<ConTexto>("{\"texto\":" + value + "}", out _, out var error));
        // The message has to name the field, so that a damaged line can be traced to its cause.
        Assert.Contains("texto", error);
    }

    /// <summary>
    /// Some cases put the damage inside the unknown member "otro". Skipped values are still
    /// checked, so one bad token rejects the line even when texto itself is fine.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("{\"texto\":\"a\"")]
    [InlineData("{\"texto\":\"a}")]
    [InlineData("{\"texto\":\"a\"}}")]
    [InlineData("{\"texto\":\"a\"} x")]
    [InlineData("{\"texto\":\"a\",}")]
    [InlineData("{,\"texto\":\"a\"}")]
    [InlineData("{'texto':'a'}")]
    [InlineData("{texto:\"a\"}")]
    [InlineData("{\"texto\" \"a\"}")]
    [InlineData("{\"texto\":\"a\\x\"}")]
    [InlineData("{\"texto\":\"a\\u12\"}")]
    [InlineData("{\"texto\":\"a\\u12g4\"}")]
    [InlineData("{\"texto\":\"a\\")]
    [InlineData("{\"texto\":\"raw\ttab\"}")]
    [InlineData("{\"otro\":tru,\"texto\":\"a\"}")]
    [InlineData("{\"otro\":[1,],\"texto\":\"a\"}")]
    [InlineData("{\"otro\":{\"a\"},\"texto\":\"a\"}")]
    [InlineData("{\"otro\":,\"texto\":\"a\"}")]
    public void TryParse_RejectsMalformedLines(string line)
    {
        Assert.False(RecordJson.TryParse<ConTexto>(line, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        // Parse must refuse the same lines as TryParse, by throwing FormatException where the
        // other returns false.
        Assert.Throws<FormatException>(() => RecordJson.Parse<ConTexto>(line));
    }

    [Fact]
    public void TryParse_RejectsDeepNestingWithoutCrashing()
    {
        // Unlimited recursion over 100,000 brackets could overflow the stack, which ends the
        // process and cannot be caught. The parser therefore has to refuse by depth, while the 50
        // levels below must still pass.
        var deep = "{\"otro\":" + new string('[', 100_000) + new string(']', 100_000) + ",\"texto\":\"a\"}";
        Assert.False(RecordJson.TryParse<ConTexto>(deep, out _, out _));

        var fine = "{\"otro\":" + new string('[', 50) + new string(']', 50) + ",\"texto\":\"a\"}";
        Assert.Equal("a", RecordJson.Parse<ConTexto>(fine).texto);
    }

    [Fact]
    public void Parse_LastDuplicateMemberWins()
    {
        // A repeated key is not an error; the later value overwrites the earlier one.
        Assert.Equal("b", RecordJson.Parse<ConTexto>("{\"texto\":\"a\",\"texto\":\"b\"}").texto);
    }

    // Types of this test alone, so their accessors start uncompiled whatever ran before.
    public struct Marca
    {
        public int n;
        public string texto;
    }

    public class Heredado : Base
    {
        public int orden;
    }

    [Fact]
    public void Records_ReadAndWriteTheSameBeforeAndAfterTheirAccessorsAreCompiled()
    {
        // Twice the uses after which a field's accessors are compiled: both ways of reaching it are crossed.
        for (int i = 0; i < 2 * RecordJson.CompiledAfterUses; i++)
        {
            // Every seventh text, starting with the first, ends in a quote and a line break, so
            // escaping is exercised both before and after compilation.
            string texto = "t" + i + (i % 7 == 0 ? "\"\n" : "");
            string linea = RecordJson.Serialize(new Marca { n = i, texto = texto });
            Assert.Equal("{\"n\":" + i + ",\"texto\":\"t" + i + (i % 7 == 0 ? "\\\"\\n" : "") + "\"}", linea);
            var m = RecordJson.Parse<Marca>(linea);
            Assert.Equal((i, texto), (m.n, m.texto));

            // Covers a class with inherited fields next to the struct above. Each value depends on
            // i, and idTipo goes negative, so a swapped field or a value left from an earlier
            // round would show.
            var h = RecordJson.Parse<Heredado>(RecordJson.Serialize(new Heredado { nombreEvento = "e" + i, idTipo = -i, orden = i * 3 }));
            Assert.Equal(("e" + i, -i, i * 3), (h.nombreEvento, h.idTipo, h.orden));
        }
    }
}
