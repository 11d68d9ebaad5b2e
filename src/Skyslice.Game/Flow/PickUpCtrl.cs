using System.Numerics;
using Skyslice.Game.Pickups;

namespace Skyslice.Game.Flow;

/// <summary>
/// The objective tracker: holds the level's objective order and judges every pickup against it. A plain
/// object, made and owned by the <see cref="PlayManager"/>.
/// </summary>
public sealed class PickUpCtrl
{
    // Reversed, so the next objective is always the entry at objectiveCount - 1 and taking one only lowers the count.
    private readonly List<PickableObjName> ObjectiveFruitTypes;
    private int objectiveCount;
    private readonly PlayManager playManager;

    /// <summary>The number of objectives of the level being played.</summary>
    public int Total => ObjectiveFruitTypes.Count;

    /// <summary>The number of objectives not yet taken.</summary>
    public int Remaining => objectiveCount;

    /// <summary>The index, in the level's order, of the next objective; equal to <see cref="Total"/> once all are taken.</summary>
    public int NextIndex => ObjectiveFruitTypes.Count - objectiveCount;

    /// <summary>Made on the controller's first frame; subscribes to <see cref="PickableObject.OnPickUp"/> at once.</summary>
    public PickUpCtrl(PlayManager pm)
    {
        ObjectiveFruitTypes = new List<PickableObjName>(12);
        PickableObject.OnPickUp += DoPicked;
        playManager = pm;
    }

    /// <summary>Loads the level's objective order. Called by <see cref="PlayManager.StartGame"/>, after the level is set up.</summary>
    public void Init(LevelData level)
    {
        objectiveCount = level.ObjectiveFruits.Count;
        ObjectiveFruitTypes.Clear();
        for (int i = objectiveCount - 1; i >= 0; i--)
        {
            ObjectiveFruitTypes.Add(level.ObjectiveFruits[i].Type!.TypeName);
        }
    }

    // Runs inside the raise of OnPickUp, in the physics step: the next objective's kind advances the order, any other kind loses.
    private void DoPicked(PickUpType type, Vector3 pos)
    {
        if (objectiveCount == 0)
        {
            return;
        }
        if (type.TypeName == ObjectiveFruitTypes[objectiveCount - 1])
        {
            objectiveCount--;
            if (objectiveCount == 0)
            {
                playManager.GameOver(true);
            }
        }
        else
        {
            if (playManager.GameOver(false, new LevelFailure(LossReason.WrongFruit, pos, NextIndex)))
            {
                PickableObject.MarkJudgedWrong();
            }
        }
    }

    /// <summary>Removes the pickup subscription, so a destroyed controller's tracker hears nothing more. Runs on the owner's destroy.</summary>
    internal void Detach() => PickableObject.OnPickUp -= DoPicked;
}
