namespace Seasonblade.Game.Spawning;

using System.Collections.Generic;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Scene;

/// <summary>
/// Every enemy of a round, made once when the scene loads. Inactive enemies wait in one list per kind; the spawner
/// pulls from the end of a list and the enemies hand themselves back, filed by their name.
/// </summary>
public sealed class ObjectPool : Component
{
    public static ObjectPool? instance
    {
        get => GameInstances.Current?.pool;
        set { if (GameInstances.Current is { } game) game.pool = value; }
    }

    public Template? dogTemplate;
    public Template? goatTemplate;
    public Template? dragonTemplate;
    [SceneRange(int.MinValue, 1000)]
    public int dogMaxAmount = 30;
    [SceneRange(int.MinValue, 1000)]
    public int goatMaxAmount = 30;
    [SceneRange(int.MinValue, 1000)]
    public int dragonMaxAmount = 30;
    public List<Entity> allDogs = new();
    public List<Entity> allGoats = new();
    public List<Entity> allDragons = new();

    protected override void created()
    {
        if (instance is { IsAlive: true } && instance != this)
        {
            Destroy(Entity);
            return;
        }
        instance = this;
        PreMake(dogTemplate, dogMaxAmount, allDogs, nameof(dogTemplate));
        PreMake(goatTemplate, goatMaxAmount, allGoats, nameof(goatTemplate));
        PreMake(dragonTemplate, dragonMaxAmount, allDragons, nameof(dragonTemplate));
    }

    private void PreMake(Template? template, int count, List<Entity> list, string field)
    {
        if (count <= 0) return;
        if (template == null)
        {
            Log.Error($"{TextClip.Echo(Entity.Scene?.Path ?? Entity.Name)}: ObjectPool.{field} is not set, so none of its {count} enemies are made");
            return;
        }
        // Room for every enemy of the kind, so handing back never grows the list during play.
        if (list.Capacity < list.Count + count) list.Capacity = list.Count + count;
        int order = 10;
        for (int i = 0; i < count; i++)
        {
            var e = Runtime.Instantiate(template);
            list.Add(e);
            var sr = e.GetComponent<SpriteRenderer>();
            if (sr != null) sr.sortingOrder = order;
            e.SetActive(false);
            order++;
        }
    }

    public Entity PullDog() => Pull(allDogs);

    public Entity PullGoat() => Pull(allGoats);

    public Entity PullDragon() => Pull(allDragons);

    private static Entity Pull(List<Entity> list)
    {
        int last = list.Count - 1;
        var e = list[last];
        // Its activation hooks run while it is still listed.
        e.SetActive(true);
        // The hooks may have changed the list; remove this entity, not whatever is last now.
        if (last < list.Count && list[last] == e) list.RemoveAt(last);
        else list.Remove(e);
        return e;
    }

    public void PutEnemyBack(Entity enemy)
    {
        string name = enemy.Name;
        if (name.StartsWith("EnemyDo", System.StringComparison.Ordinal)) allDogs.Add(enemy);
        if (name.StartsWith("EnemyDr", System.StringComparison.Ordinal)) allDragons.Add(enemy);
        if (name.StartsWith("EnemyGo", System.StringComparison.Ordinal)) allGoats.Add(enemy);
        enemy.SetActive(false);
    }
}
