namespace Tarvo;

/// <summary>The login challenge rule, shared by the game and the service.</summary>
/// <remarks>
/// The first ten digits form five two-digit numbers p; h starts at 17 and takes h * 31 + p for each
/// in turn, wrapping in 32 bits; the answer is h XOR 0x2F6B3A1D.
/// </remarks>
public static class Signature
{
    private const int DigitCount = 10;
    private const int Seed = 17;
    private const int Multiplier = 31;
    private const int Mask = 0x2F6B3A1D;

    /// <summary>The answer to the last question solved; 0 when it could not be answered.</summary>
    public static int Token;

    /// <summary>Solves <paramref name="question"/> into <see cref="Token"/>; false when it cannot be answered.</summary>
    public static bool Solve(string? question)
    {
        Token = 0;
        if (!TryAnswer(question, out var answer))
        {
            return false;
        }

        Token = answer;
        return true;
    }

    /// <summary>The answer to <paramref name="question"/> without touching shared state, for concurrent callers such as the service.</summary>
    public static bool TryAnswer(string? question, out int answer)
    {
        answer = 0;
        if (question is null || question.Length < DigitCount)
        {
            return false;
        }

        var h = Seed;
        for (var i = 0; i < DigitCount; i += 2)
        {
            var high = question[i];
            var low = question[i + 1];
            if (!char.IsAsciiDigit(high) || !char.IsAsciiDigit(low))
            {
                return false;
            }

            h = unchecked((h * Multiplier) + ((high - '0') * 10) + (low - '0'));
        }

        answer = h ^ Mask;
        return true;
    }
}
