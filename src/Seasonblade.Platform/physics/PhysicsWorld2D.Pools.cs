namespace Seasonblade.Platform.Physics;

using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

// The solver makes a contact the first time it needs one more than ever before and keeps it for reuse when the
// contact ends; its island and contact solver grow their arrays the same way. A row of boxes resting on a long box,
// stepped once when the world is made and taken away again, leaves all of that in place for play.
public sealed partial class PhysicsWorld2D
{
    private const int WarmContacts = 64;

    private void WarmContactPool()
    {
        var ground = new Body { BodyType = BodyType.Static };
        ground.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(WarmContacts * 1.5f, 1f), Density));
        world.Add(ground);
        var crowd = new Body[WarmContacts];
        for (int i = 0; i < crowd.Length; i++)
        {
            // Apart from each other, and resting (within the solver's skin) on the long box's top at y = 1.
            var body = new Body { BodyType = BodyType.Dynamic, Position = new Vector2(-WarmContacts + i * 2f, 1.49f) };
            var f = body.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.5f, 0.5f), Density));
            // Each touches the ground and would not touch the others.
            f.CollisionCategories = Category.Cat2;
            f.CollidesWith = Category.Cat1;
            world.Add(body);
            crowd[i] = body;
        }
        world.Step(0.02f);
        for (int i = 0; i < crowd.Length; i++) world.Remove(crowd[i]);
        world.Remove(ground);
        // Boxes made from here on get the ids and places they would have had in a new world.
        broadPhase.Reset();
    }
}
