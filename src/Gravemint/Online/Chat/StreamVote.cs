namespace Gravemint.Online.Chat;

/// <summary>One viewer's vote as read from the chat: the viewer's name (lower case) and whether they asked for death.</summary>
public readonly record struct StreamVote(string User, bool Die);
