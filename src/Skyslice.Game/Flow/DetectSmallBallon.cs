using Skyslice.Game.Pickups;
using Skyslice.Platform.Content;
using Skyslice.Platform.Physics;
using Skyslice.Platform.Scenes;

namespace Skyslice.Game.Flow;

/// <summary>A balloon: it vanishes when touched; nothing else happens.</summary>
public sealed class DetectSmallBallon : Component, IContentChecked
{
    /// <summary>Runs in the physics step when another collider enters this balloon's trigger.</summary>
    protected override void OnTriggerEnter(Collider other) => Object.SetActive(false);

    /// <summary>Runs when the scene is loaded: a TouchSound beside it comes first.</summary>
    public void CheckContent(ContentCheck check) => TouchSound.CheckListedBefore(this, check);
}
