namespace Seasonblade.Game.Replays;

using Seasonblade.Game.Enemies;
using Seasonblade.Game.Menus;
using Seasonblade.Game.Player;
using Seasonblade.Game.Scores;
using Seasonblade.Game.Spawning;
using Seasonblade.Platform.Core;

/// <summary>
/// The state hash of a round: the platform's part (transforms, velocities, active flags, the random source) and the
/// game's own state on top: the player's health and invincibility, the score, the difficulty stage and what each
/// enemy is doing (the fields each kind in <see cref="EnemyKinds"/> names). Two runs of the same seed and input give
/// the same value in any process; the golden determinism test and replays compare it. The pause panel's two mute
/// buttons count as shown whichever the player's sound setting (which no replay holds) hides.
/// </summary>
public sealed class GameStateHasher : StateHasher
{
    /// <inheritdoc/>
    protected override bool HashedActive(Entity entity) => entity.ActiveSelf || entity.GetComponent<CheckIfShouldBeActiveScript>() != null;

    /// <inheritdoc/>
    protected override void AddComponent(Component component, StableHash hash)
    {
        switch (component)
        {
            case PlayerHealthScript health:
                hash.Add(health.currentHealth);
                hash.Add(health.invincible);
                hash.Add(health.timer);
                break;
            case ScoreScript score:
                hash.Add(score.score);
                break;
            case PlayerControllerTEMP controller:
                hash.Add(controller.canDash);
                break;
            case DifficultyScaler scaler:
                hash.Add(scaler.difficultyStage);
                break;
            default:
                EnemyKinds.TryHash(component, hash);
                break;
        }
    }
}
