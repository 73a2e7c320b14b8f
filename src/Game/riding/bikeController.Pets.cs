/*
 * Moves the pet towards one waypoint at a time, drawn at random from tempPointMovePets and removed
 * there, so a round uses up the list before it is refilled. OnStart calls SetUpPet, which must
 * choose a waypoint before InitPet runs, since the pet is created at it. OnUpdate then calls
 * MovePet each frame.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game;

// The companion pet: created beside the rider, it wanders among waypoints that travel with the rider.
public partial class bikeController
{
    private void SetUpPet()
    {
        foreach (var p in listPointMovePets) tempPointMovePets.Add(p);
        PickNextWaypoint();
        InitPet();
    }

    private void PickNextWaypoint()
    {
        if (tempPointMovePets.Count == 0) return;
        int i = Random.Shared.Next(0, tempPointMovePets.Count);
        endPointPet = tempPointMovePets[i];
        tempPointMovePets.RemoveAt(i);
    }

    public static bool PetPresent => !Objects.IsGone(currentPet);

    public void InitPet()
    {
        if (PetPresent || listPets.Length == 0) return;
        // a stored index outside the pets (a damaged file) reads as the nearest pet
        int index = ShopController.StoredPet(listPets.Length);
        if (listPets[index] == null || endPointPet == null) return;
        currentPet = Objects.Instantiate(listPets[index]!, endPointPet.position, Upright);
    }

    private void MovePet()
    {
        if (!PetPresent || endPointPet == null) return;
        var petT = currentPet!.transform;
        var target = endPointPet.position;
        var p = petT.position;
        var d = target - p;
        float dist = d.Length();
        float step = speedPet * Time.deltaTime;
        // Lands exactly on the target when it is within one step, which prevents overshoot and a
        // division by a zero distance.
        petT.position = dist <= step || dist == 0 ? target : p + d / dist * step;
        if (tempPointMovePets.Count == 0) tempPointMovePets.AddRange(listPointMovePets);
        if (PlaneDistance(petT.position, endPointPet.position) < 0.001f) PickNextWaypoint();
        // This speed serves the next frame: more than 1 unit away the pet hurries at 30, closer it
        // drifts at 3.
        speedPet = PlaneDistance(petT.position, endPointPet!.position) > 1f ? 30f : 3f;
    }

    private static float PlaneDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Y - b.Y).Length();
}
