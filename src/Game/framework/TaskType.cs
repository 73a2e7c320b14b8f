/*
 * Ties each task to an explicit number, so reordering the members changes no value.
 */
namespace TorqueTrails.Game.Framework;

/// <summary>The task an <see cref="AceAction"/> performs.</summary>
public enum TaskType
{
    /// <summary>
    /// Being zero, this is also what a TaskType field holds until one is assigned.
    /// </summary>
    Activate = 0,
    Deactivate = 1,
    SendMessage = 2,
    BroadCastMessage = 3,
    AceActionScriptCall = 4,
    DestroyThisObject = 5,
    DestroyTarget = 6,
    PlaySingleShotSound = 7,
    PlayLoopSound = 8,
    StopLoopSound = 9,
    AddCoins = 10,
    AddScore = 11,
    SetPosition = 12,
    SetRotation = 13,
    SetScale = 14,
    SetTransfrom = 15,
    Translate = 16,
    Rotate = 17,
}
