/*
 * Checks how Signature turns a ten-digit question into a login number. Solve stores its result in
 * the static Signature.Token and reports success, while TryAnswer hands the same number back
 * through an out parameter. Worked examples, generated questions and refused inputs each call
 * Solve before looking at Token, so no test relies on what an earlier one left there. The last
 * test follows the number into a Login record.
 */
using Tarvo;

namespace Haulvex.Service.Tests.Protocol;

// One class, so that nothing else touches the shared Signature.Token while these run.
public sealed class SignatureTests
{
    [Theory]
    // 0000000000: every pair is 0, so h = 17 * 31^5 = 486695567 = 0x1D02628F; ^ 0x2F6B3A1D = 0x32695892.
    [InlineData("0000000000", 0x32695892)]
    // 1234567890: pairs 12, 34, 56, 78, 90; h = 539, 16743, 519089, 16091837, 498847037 = 0x1DBBCD3D; ^ mask = 0x32D0F720.
    [InlineData("1234567890", 0x32D0F720)]
    // 9999999999: 99 each time; h = 626, 19505, 604754, 18747473, 581171762 = 0x22A3FA32; ^ mask = 0x0DC8C02F.
    [InlineData("9999999999", 0x0DC8C02F)]
    // Only the first ten characters count.
    [InlineData("1234567890 and more", 0x32D0F720)]
    public void SolveAnswersWorkedExamples(string question, int expected)
    {
        Assert.True(Signature.Solve(question));
        Assert.Equal(expected, Signature.Token);
        Assert.True(Signature.TryAnswer(question, out var answer));
        Assert.Equal(expected, answer);
    }

    public static TheoryData<string> RandomQuestions()
    {
        // The fixed seed makes the twenty questions repeatable, so a failing one can be run again.
        var random = new Random(20240517);
        var data = new TheoryData<string>();
        for (var i = 0; i < 20; i++)
        {
            data.Add(string.Concat(Enumerable.Range(0, 10).Select(_ => (char)('0' + random.Next(10)))));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(RandomQuestions))]
    public void SolveMatchesTheClosedForm(string question)
    {
        // h = 17 * 31^5 + p0 * 31^4 + ... + p4, taken modulo 2^32.
        long h = 17 * Power(31, 5);
        // Pair i is weighted by 31^(4 - i): the first by 923521, the last by 1.
        for (var i = 0; i < 5; i++)
        {
            var pair = int.Parse(question.AsSpan(i * 2, 2));
            h += pair * Power(31, 4 - i);
        }

        // The largest h, for 9999999999, is 581171762, so with ten digits the modulo changes
        // nothing and the cast to int keeps the value.
        var expected = unchecked((int)(uint)(h % (1L << 32))) ^ 0x2F6B3A1D;

        Assert.True(Signature.Solve(question));
        Assert.Equal(expected, Signature.Token);
    }

    /// <summary>
    /// The blank and the minus sign matter because int.Parse would accept pairs such as " 1" or
    /// "-1". The last two rows are ten digits outside ASCII, which are refused as well.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("123456789")]
    [InlineData("12345a7890")]
    [InlineData("123456789x")]
    [InlineData(" 123456789")]
    [InlineData("-123456789")]
    [InlineData("１２３４５６７８９０")]
    [InlineData("١٢٣٤٥٦٧٨٩٠")]
    public void AnUnanswerableQuestionLeavesTheTokenAtZero(string? question)
    {
        // Puts a non-zero token in place first, so the zero below shows that the failed Solve
        // cleared it.
        Assert.True(Signature.Solve("1234567890"));

        Assert.False(Signature.Solve(question));
        Assert.Equal(0, Signature.Token);
        Assert.False(Signature.TryAnswer(question, out var answer));
        Assert.Equal(0, answer);
    }

    [Fact]
    public void ALoginCarriesTheAnswerSolvedBeforeItWasBuilt()
    {
        Assert.True(Signature.Solve("1234567890"));
        var login = new Messages.Login("anna");
        // Changes Token after the login was built; the record must still hold 852555552, which is
        // 0x32D0F720, the answer to the first question.
        Assert.True(Signature.Solve("0000000000"));

        Assert.Equal("""{"username":"anna","signature":852555552}""", JsonMapper.ToJson(login));
    }

    private static long Power(long value, int exponent)
    {
        long result = 1;
        for (var i = 0; i < exponent; i++)
        {
            result *= value;
        }

        return result;
    }
}
