namespace Tarvo;

/// <summary>Why a stored field could not be read.</summary>
public enum JsonIssue
{
    /// <summary>A value of another JSON kind than the field's, a null, or a fraction for a whole number.</summary>
    WrongType,

    /// <summary>A number the field's type cannot hold, or an enumeration value the type does not name.</summary>
    OutOfRange,

    /// <summary>A value nested beyond <see cref="JsonMapper.MaxDepth"/>.</summary>
    TooDeep,

    /// <summary>A string longer than <see cref="JsonMapper.MaxStoredString"/> or a list longer than <see cref="JsonMapper.MaxStoredItems"/>.</summary>
    TooLarge,
}

/// <summary>A field of a stored document that was present but could not be read, by its path ("CarList[0].Items[3].Level").</summary>
public sealed record JsonFieldIssue(string Field, JsonIssue Issue)
{
    public override string ToString() => Field + " (" + Issue switch
    {
        JsonIssue.WrongType => "wrong type",
        JsonIssue.OutOfRange => "out of range",
        JsonIssue.TooDeep => "too deep",
        _ => "too large",
    } + ")";
}
