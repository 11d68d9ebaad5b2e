using System.Numerics;
using Skyslice.Game.Path;
using Skyslice.Platform.Math;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Flow;

/// <summary>The flyer placer: puts the flyer at a level's start. Sits on the game flow controller's object.</summary>
public sealed class ObjPositionCtrl : Component
{
    /// <summary>The flyer's path follower; its object is the flyer.</summary>
    public FlyObjMove FlyObj = null!;

    /// <summary>A marker of the start (the pad under it), moved and turned along with the flyer whenever it is placed.</summary>
    public SceneObject StartPosition = null!;

    /// <summary>
    /// Resets the flyer's follower, places the flyer at <paramref name="pos"/> heading <paramref name="rotY"/>
    /// degrees about the vertical, and switches it on. Called by <see cref="PlayManager.StartGame"/>.
    /// </summary>
    public void InitObjPos(Vector3 pos, float rotY)
    {
        // The reset comes first, so it takes the position where the flyer stopped.
        FlyObj.ResetSettings();
        FlyObj.Transform.Position = pos;
        FlyObj.Transform.Rotation = VecMath.Euler(0f, rotY, 0f);
        FlyObj.enabled = true;
        FlyObj.Object.SetActive(true);
        StartPosition.Transform.Position = pos;
        StartPosition.Transform.Rotation = FlyObj.Transform.Rotation;
    }
}
