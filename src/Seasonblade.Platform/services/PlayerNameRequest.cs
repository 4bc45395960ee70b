namespace Seasonblade.Platform.Services;

/// <summary>
/// An interactive sign-in waiting for the player to type a name. The name dialog shows it and calls
/// <see cref="Submit"/> or <see cref="Cancel"/> on the game thread; the sign-in's callbacks run inside that call.
/// </summary>
public sealed class PlayerNameRequest
{
    private readonly LocalGamesService owner;

    internal PlayerNameRequest(LocalGamesService owner) => this.owner = owner;

    /// <summary>Why the last submitted name was refused, or null.</summary>
    public string? NameError { get; private set; }

    /// <summary>Whether the request has been answered (signed in or cancelled).</summary>
    public bool Done { get; internal set; }

    /// <summary>
    /// Offers a name. A name that breaks the rule (see <see cref="DisplayNameRules"/>) is refused:
    /// <see cref="NameError"/> says why and the request stays open. Returns true when the player is signed in.
    /// </summary>
    public bool Submit(string? name)
    {
        if (Done) return false;
        NameError = LocalGamesService.NameProblem(name, out string trimmed);
        if (NameError != null) return false;
        owner.Answer(this, trimmed);
        return true;
    }

    /// <summary>Gives up the sign-in; its callbacks receive false.</summary>
    public void Cancel()
    {
        if (!Done) owner.Answer(this, null);
    }
}
