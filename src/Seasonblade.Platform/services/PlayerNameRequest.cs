namespace Seasonblade.Platform.Services;

using System;

/// <summary>
/// An interactive sign-in waiting for the player to type a name. The name dialog shows it and calls
/// <see cref="Submit"/> or <see cref="Cancel"/> on the game thread; what the service does with the answer (sign in
/// at once, or register at a server) is its own matter.
/// </summary>
public sealed class PlayerNameRequest
{
    private readonly NameCheck check;
    private readonly Action<PlayerNameRequest, string?> answer;

    /// <summary>
    /// Creates a request whose names pass <paramref name="check"/>; <paramref name="answer"/> receives the accepted
    /// name, or null when the player cancels, once.
    /// </summary>
    public PlayerNameRequest(NameCheck check, Action<PlayerNameRequest, string?> answer)
    {
        this.check = check ?? throw new ArgumentNullException(nameof(check));
        this.answer = answer ?? throw new ArgumentNullException(nameof(answer));
    }

    /// <summary>What the dialog asks for, or null for a player name at sign-in.</summary>
    public string? Prompt { get; init; }

    /// <summary>The field's text size for answers longer than a name (a recovery code), or null for the dialog's own.</summary>
    public float? FieldFontSize { get; init; }

    /// <summary>The most characters the field takes, counted as <see cref="DisplayNameRules.Length"/> counts them.</summary>
    public int MaxLength { get; init; } = DisplayNameRules.MaxLength;

    /// <summary>Why the last submitted name was refused, or null.</summary>
    public string? NameError { get; private set; }

    /// <summary>Whether the request has been answered (a name taken or cancelled).</summary>
    public bool Done { get; private set; }

    /// <summary>
    /// Offers a name. A name that breaks the rules is refused: <see cref="NameError"/> says why and the request stays
    /// open. Returns true when the name was taken.
    /// </summary>
    public bool Submit(string? name)
    {
        if (Done) return false;
        NameError = check(name, out string normalized);
        if (NameError != null) return false;
        Done = true;
        answer(this, normalized);
        return true;
    }

    /// <summary>Gives up the sign-in; its callbacks receive false.</summary>
    public void Cancel()
    {
        if (Done) return;
        Done = true;
        answer(this, null);
    }
}
