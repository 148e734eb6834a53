using System.Security.Cryptography;
using Tarvo;

namespace Haulvex.Service;

/// <summary>Draws the login challenge both stores hand out: ten random digits whose answer can name the question.</summary>
internal static class LoginQuestion
{
    private const int Digits = 10;

    /// <summary>A fresh question and its answer; never one whose answer is 0, which is what a client sends when it could not solve.</summary>
    public static string Draw(out int answer)
    {
        while (true)
        {
            var digits = string.Create(Digits, 0, static (span, _) =>
            {
                for (var i = 0; i < span.Length; i++)
                {
                    span[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
                }
            });

            if (Signature.TryAnswer(digits, out answer) && answer != 0)
            {
                return digits;
            }
        }
    }
}
