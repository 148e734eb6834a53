/*
 * Checks Timing.TimeToDate, which turns text such as 2020-05-17T13:45:30.25+00:00 into a DateTime,
 * or gives null when it cannot. The clock time is taken as written: a plus offset is dropped, not
 * applied. One theory covers accepted texts, one refused texts, and a test between them shows that
 * the language of the machine plays no part.
 */
using System.Globalization;
using Tarvo;

namespace Haulvex.Service.Tests.Protocol;

public sealed class TimingTests
{
    /// <summary>
    /// In the second row 13:45:30+02:00 stays 13:45:30, and in the last row the text after a second
    /// T is ignored.
    /// </summary>
    public static TheoryData<string, DateTime> Convertible => new()
    {
        { "2020-05-17T13:45:30.25+00:00", new DateTime(2020, 5, 17, 13, 45, 30, 250) },
        { "2020-05-17T13:45:30+02:00", new DateTime(2020, 5, 17, 13, 45, 30, 0) },
        { "2020-05-17T13:45:30.5", new DateTime(2020, 5, 17, 13, 45, 30, 500) },
        { "2020-05-17T13:45:30.123", new DateTime(2020, 5, 17, 13, 45, 30, 123) },
        // 1.0905 in single precision leaves exactly 90.5 ms, which rounds to the even 90 (a double would give 91).
        { "2020-05-17T13:45:01.0905", new DateTime(2020, 5, 17, 13, 45, 1, 90) },
        // Close enough to the next second that the milliseconds round up to 1000.
        { "2020-12-31T23:59:59.9999", new DateTime(2021, 1, 1, 0, 0, 0) },
        { "2024-02-29T00:00:00", new DateTime(2024, 2, 29) },
        { "2020-05-17T13:45:30.25+00:00T09", new DateTime(2020, 5, 17, 13, 45, 30, 250) },
    };

    [Theory]
    [MemberData(nameof(Convertible))]
    public void TimeToDateReadsTheWallClockAsWritten(string text, DateTime expected)
    {
        var result = Timing.TimeToDate(text);

        Assert.Equal(expected, result);
        // Checked separately because DateTime equality compares the ticks and ignores the kind.
        Assert.Equal(DateTimeKind.Unspecified, result!.Value.Kind);
    }

    [Fact]
    public void TimeToDateIgnoresACommaDecimalLanguage()
    {
        // InvariantCulture itself is read-only, so its separators can be changed only on a clone.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        // With the dot as group separator, parsing by the current culture could read 30.25 as
        // 3025.
        comma.NumberFormat.NumberGroupSeparator = ".";
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma;
        try
        {
            Assert.Equal(new DateTime(2020, 5, 17, 13, 45, 30, 250), Timing.TimeToDate("2020-05-17T13:45:30.25+00:00"));
            Assert.Null(Timing.TimeToDate("2020-05-17T13:45:30,25"));
        }
        finally
        {
            // Restored even when an assertion fails, so the changed culture does not reach later
            // code.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// A plus offset is accepted, but Z and a minus offset are not. The row for the year 9999 fails
    /// because its milliseconds round up past the largest DateTime.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("2020-05-17 13:45:30")]
    [InlineData("2020-05T13:45:30")]
    [InlineData("2020-05-17T13:45")]
    [InlineData("2020-05-17T13:45:30Z")]
    [InlineData("2020-05-17T13:45:30-02:00")]
    [InlineData("2020-05-17T13:45:NaN")]
    [InlineData("2020-05-17T13:45:Infinity")]
    [InlineData("2020-05-17T13:45:60")]
    [InlineData("2020-05-17T24:00:00")]
    [InlineData("2020-13-17T13:45:30")]
    [InlineData("2021-02-29T13:45:30")]
    [InlineData("0000-05-17T13:45:30")]
    [InlineData("2020-05-17T13:45:1e9")]
    [InlineData("9999-12-31T23:59:59.9999")]
    [InlineData("year-05-17T13:45:30")]
    public void TimeToDateGivesNullWhenItCannotConvert(string? text)
    {
        Assert.Null(Timing.TimeToDate(text));
    }
}
