/*
 * Checks that the look on screen follows the level the catalogue points at. Each test hangs two
 * WorldLook children under a Worlds component, ties each of two levels to one of them and picks a
 * level through currentLevel, a zero-based index. The first frame must already show that level's
 * world; later the index is changed first and StartGame called second, and the new look is
 * expected without another frame. The second test follows the view behind a level's end picture,
 * which must keep that level's own world once the level has been started.
 */
using Skyslice.Game.Flow;
using Skyslice.Game.Tests.Support;
using Skyslice.Platform.Rendering;
using Skyslice.Platform.Scenes;
using static Skyslice.Game.Pickups.PickableObjName;

namespace Skyslice.Game.Tests.Flow;

public class WorldLookTests
{
    [Fact]
    public void A_level_is_played_in_its_worlds_look_and_the_first_frame_shows_the_world_of_the_level_to_continue()
    {
        using var g = new GameFlowScene();
        var field = g.S.Object("Field").AddComponent<MeshRenderer>();
        var strip = g.S.Object("Strip").AddComponent<MeshRenderer>();
        SceneObject root = g.S.Object("Worlds");
        Worlds worlds = root.With(new Worlds { levelsCtrl = g.Catalogue, camera = g.S.Camera, field = field, fieldPath = strip });
        WorldLook meadow = g.S.Object("Meadow", parent: root).With(new WorldLook { Title = "Meadow", field = new Color(0f, 1f, 0f) });
        WorldLook beach = g.S.Object("Beach", parent: root).With(new WorldLook
        {
            Title = "Beach", background = new Color(1f, 1f, 0f), skyTop = new Color(0f, 0f, 1f), field = new Color(1f, 0.9f, 0.6f), fieldPath = new Color(1f, 1f, 1f),
        });
        LevelData first = g.AddLevel([Apple]);
        first.World = meadow;
        LevelData second = g.AddLevel([Apple]);
        second.World = beach;
        // Index 1 is the second level, so the first frame has to show the beach. Starting from
        // index 0 would not tell a correct choice from simply taking the first world.
        g.Catalogue.currentLevel = 1;

        g.S.Step();
        Assert.Same(beach, worlds.Shown);
        Assert.Equal((beach.background, beach.skyTop), (g.S.Camera.background, g.S.Camera.skyTop));
        Assert.Equal((beach.field, beach.fieldPath), (field.color, strip.color));
        // Only the shown world's object is active, so scenery parented under the other one is
        // switched off with it.
        Assert.Equal((false, true), (meadow.Object.ActiveSelf, beach.Object.ActiveSelf));

        g.Catalogue.currentLevel = 0;
        // No step follows: the swap must be complete when StartGame returns.
        g.Manager.StartGame();
        Assert.Same(meadow, worlds.Shown);
        Assert.Equal(meadow.field, field.color);
        Assert.Equal((true, false), (meadow.Object.ActiveSelf, beach.Object.ActiveSelf));
    }

    [Fact]
    public void A_levels_picture_shows_the_world_it_is_played_in_not_the_look_of_the_start_screen()
    {
        using var g = new GameFlowScene();
        MeshRenderer field = g.S.Object("GroundField").With(new MeshRenderer { model = Model.Of(Primitive.Cube) });
        SceneObject root = g.S.Object("Worlds");
        Worlds worlds = root.With(new Worlds { levelsCtrl = g.Catalogue, camera = g.S.Camera, field = field });
        WorldLook meadow = g.S.Object("Meadow", parent: root).With(new WorldLook { Title = "Meadow", background = new Color(0f, 0.5f, 1f), field = new Color(0f, 1f, 0f) });
        WorldLook beach = g.S.Object("Beach", parent: root).With(new WorldLook { Title = "Beach", background = new Color(1f, 1f, 0f), field = new Color(1f, 0.9f, 0.6f) });
        // Parented to the beach, so its model can appear in a view only while the beach's object
        // is active.
        MeshRenderer water = g.S.Object("Water", parent: beach.Object).With(new MeshRenderer { model = Model.Of(Primitive.Cube) });
        LevelData first = g.AddLevel([Apple]);
        first.World = meadow;
        LevelData second = g.AddLevel([Apple]);
        second.World = beach;
        // ViewRoot carries the name of the second level's object, which ties this picture to that
        // level.
        var picture = new Sprite { Path = "assets/pictures/beach.json", ViewRoot = second.Object.Name };
        second.SuccessfulGameEnd = picture;
        g.S.Step();
        LevelViews views = g.S.Runtime.Rendering.Views;
        // Captured while the start screen stands in the meadow: the meadow's sky and field, no beach scenery.
        Assert.Equal(meadow.background, views.Find(g.S.Runtime, picture)!.Background);

        g.Catalogue.currentLevel = 1;
        g.Manager.StartGame();
        LevelView played = views.Find(g.S.Runtime, picture)!;
        Assert.Equal(beach.background, played.Background);
        Assert.Contains(played.Draws, d => d.Tint == beach.field);
        Assert.Contains(played.Draws, d => ReferenceEquals(d.Model, water.model));

        // Back in the meadow, the beach level's picture keeps the beach.
        g.Catalogue.currentLevel = 0;
        g.Manager.StartGame();
        Assert.Same(meadow, worlds.Shown);
        // Same instance, not just equal colours: showing the meadow again must not replace the
        // view taken for the beach level.
        Assert.Same(played, views.Find(g.S.Runtime, picture));
    }
}
