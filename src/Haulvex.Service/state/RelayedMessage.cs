namespace Haulvex.Service;

/// <summary>A message waiting for its receiver: the sender's user name and the text as sent.</summary>
public sealed record RelayedMessage(string Sender, string Text);
