namespace Haulvex.Service;

/// <summary>How a login ended: the token when admitted, else why the session pool refused it.</summary>
public sealed record LoginOutcome(Admission Admission, TokenGrant? Grant);
