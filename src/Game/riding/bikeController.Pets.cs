using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

using TorqueTrails.Game.Economy;

// The companion pet: created beside the rider, it wanders among waypoints that travel with the rider.
public partial class bikeController
{
    private void SetUpPet()
    {
        foreach (var p in listPointMovePets) tempPointMovePets.Add(p);
        PickNextWaypoint();
        InitPet();
    }

    private void PickNextWaypoint() => endPointPet = PetFlight.PickNext(tempPointMovePets, Random.Shared) ?? endPointPet;

    public static bool PetPresent => !Objects.IsGone(currentPet);

    public void InitPet()
    {
        if (PetPresent || listPets.Length == 0) return;
        // a stored index outside the pets (a damaged file) reads as the nearest pet
        int index = Terms?.WatchedPet is int watched
            ? Math.Clamp(watched, 0, listPets.Length - 1)
            : ShopController.StoredPet(listPets.Length);
        if (listPets[index] == null || endPointPet == null) return;
        currentPet = Objects.Instantiate(listPets[index]!, endPointPet.position, Upright);
    }

    private void MovePet()
    {
        if (!PetPresent || endPointPet == null) return;
        PetFlight.Step(currentPet!.transform, ref endPointPet, tempPointMovePets, listPointMovePets, ref speedPet, Time.deltaTime, Random.Shared);
    }
}
