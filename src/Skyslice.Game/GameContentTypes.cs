/*
 * Builds one static table that tells the content side which game types exist, through a single
 * chain of generic calls on a new ContentTypeList. The chain runs once, in the static initialiser,
 * before the first read of the field, so a reader gets the finished table and has no setup call to
 * make. Types are passed as type arguments, not as strings: renaming or deleting a listed class
 * stops the build until its entry follows, while a newly written class compiles without an entry
 * and has to be added by hand.
 */
using System.Numerics;
using Skyslice.Platform.Content;

namespace Skyslice.Game;

/// <summary>
/// The game's component types, data assets, and the lists and arrays their authored fields hold, listed for
/// content: a program compiled ahead of time keeps exactly these. A component added to the game is added
/// here; a test says which is missing.
/// </summary>
public static class GameContentTypes
{
    /// <summary>
    /// Components, data assets, lists and arrays are entered by separate calls, because
    /// List&lt;T&gt; and T[] are different runtime types even for the same element; Vector3 and
    /// PickableObject therefore appear under both ListOf and ArrayOf. When an authored field gets a
    /// new collection shape, add the entry for that shape as well as the component: an Image[]
    /// field such as LevelTile.stars relies on ArrayOf of Image, not on an entry for Image alone.
    /// Private working collections, such as the tile list in LevelSelect, are filled by code and
    /// have no entry.
    /// </summary>
    public static readonly ContentTypeList List = new ContentTypeList()
        .Component<Skyslice.Game.Authoring.GridPlacer>()
        .Component<Skyslice.Game.Authoring.ScreenshootCtrl>()
        .Component<Skyslice.Game.Authoring.ScreenshootHandler>()
        .Component<Skyslice.Game.Authoring.SpawnPointCtrl>()
        .Component<Skyslice.Game.Authoring.Spawner>()
        .Component<Skyslice.Game.Cannon.AnglerRotate>()
        .Component<Skyslice.Game.Cannon.DragAngle>()
        .Component<Skyslice.Game.Cannon.MoveWithDrag>()
        .Component<Skyslice.Game.Cannon.NewBehaviourScript1>()
        .Component<Skyslice.Game.Cannon.dragInput>()
        .Component<Skyslice.Game.Cannon.fruitCanon>()
        .Component<Skyslice.Game.Cannon.fruitObj>()
        .Component<Skyslice.Game.Cannon.player>()
        .Component<Skyslice.Game.Flow.DetectChekpoint>()
        .Component<Skyslice.Game.Flow.DetectObstacle>()
        .Component<Skyslice.Game.Flow.DetectSmallBallon>()
        .Component<Skyslice.Game.Flow.LevelData>()
        .Component<Skyslice.Game.Flow.LevelsCtrl>()
        .Component<Skyslice.Game.Flow.ObjPositionCtrl>()
        .Component<Skyslice.Game.Flow.PlayManager>()
        .Component<Skyslice.Game.Flow.SceneLoaderControler>()
        .Component<Skyslice.Game.Path.FlyObjMove>()
        .Component<Skyslice.Game.Path.PathCreator>()
        .Component<Skyslice.Game.Path.PathEffects>()
        .Component<Skyslice.Game.Path.TrailPath>()
        .Component<Skyslice.Game.Pickups.AudioManager>()
        .Component<Skyslice.Game.Pickups.ParticleManager>()
        .Component<Skyslice.Game.Pickups.ParticleType>()
        .Component<Skyslice.Game.Pickups.PickableObject>()
        .Component<Skyslice.Game.Ui.CanvasContent>()
        .Component<Skyslice.Game.Ui.ClickSound>()
        .Component<Skyslice.Game.Ui.GameOverCanvas>()
        .Component<Skyslice.Game.Ui.GrowEffect>()
        .Component<Skyslice.Game.Ui.HelicopterGrowEffect>()
        .Component<Skyslice.Game.Ui.HiddenUnderScreens>()
        .Component<Skyslice.Game.Ui.HintButton>()
        .Component<Skyslice.Game.Ui.HintHand>()
        .Component<Skyslice.Game.Ui.ImageFade>()
        .Component<Skyslice.Game.Ui.LerpFromOffset>()
        .Component<Skyslice.Game.Ui.LevelHint>()
        .Component<Skyslice.Game.Ui.LossFeedback>()
        .Component<Skyslice.Game.Ui.OrderBar>()
        .Component<Skyslice.Game.Ui.RefillTimer>()
        .Component<Skyslice.Game.Ui.RestartCanvas>()
        .Component<Skyslice.Game.Ui.StarDisplay>()
        .Component<Skyslice.Game.Ui.UICanvas>()
        .Asset<Skyslice.Game.Pickups.PickUpType>()
        .Asset<Skyslice.Game.Ui.IntRef>()
        .Asset<Skyslice.Game.Ui.StarCounter>()
        .ListOf<Skyslice.Game.Pickups.PickableObject>()
        .ListOf<Vector3>()
        .ArrayOf<Skyslice.Game.Flow.LevelData>()
        .ArrayOf<Skyslice.Game.Pickups.PickableObject>()
        .ArrayOf<Skyslice.Platform.Particles.ParticleSystem>()
        .ArrayOf<Skyslice.Platform.Rendering.Renderer>()
        .ArrayOf<Skyslice.Platform.Scenes.SceneObject>()
        .ArrayOf<Skyslice.Platform.Scenes.Transform>()
        .ArrayOf<Skyslice.Platform.Ui.Canvas>()
        .ArrayOf<Skyslice.Platform.Ui.Image>()
        .ArrayOf<Vector3>();
}
