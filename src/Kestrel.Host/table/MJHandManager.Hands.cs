using Kestrel.Stage;

namespace Kestrel;

public sealed partial class MJHandManager
{
    /// <summary>Makes the seat's main and second hand from the templates the flag picks, replacing any it had.</summary>
    public void InitUserHand(int viewId, bool sex)
    {
        Log.LogWarning("========= 实例化手=>" + MJSeats.Name(viewId) + " 性别=>" + (sex ? "True" : "False"));
        if (!MJSeats.IsSeat(viewId))
            return;
        EnsureInitialised();
        var seat = MJSeats.Seat(viewId);
        // The old pair would otherwise stay on the table with no reference left to it.
        DestroyUserHand(viewId);

        var main = MakeHand(sex ? 0 : 1, seat, MJSeats.MainHandName(seat));
        MainHand(seat) = main;
        var bones = Bones(seat);
        bones.Clear();
        if (main != null)
            foreach (var node in main.GetComponentsInChildren<Transform>())
                bones.TryAdd(node.SceneObject.Name, node.SceneObject);
        SecondHand(seat) = MakeHand(sex ? 2 : 3, seat, MJSeats.SecondHandName(seat));
    }

    private SceneObject? MakeHand(int index, DeskDircetion seat, string name)
    {
        var template = _handTemplates != null && index < _handTemplates.Length ? _handTemplates[index] : null;
        if (template == null)
        {
            Log.LogError($"MJHandManager: hand template {index} is missing, {name} not made");
            return null;
        }
        SceneObject hand;
        try
        {
            hand = Host.Instantiate(template, Transform);
        }
        catch (AssetLoadException ex)
        {
            Log.LogError($"MJHandManager: hand template {index} ({template.Name}) could not be made: {ex.Message}");
            return null;
        }
        hand.Name = name;
        hand.Transform.Position = MJSeats.HomePosition(seat);
        hand.Transform.Rotation = MJSeats.Euler(new(0, MJSeats.Yaw(seat), 0));
        // A template may carry its relay already; two would run every key frame twice.
        if (hand.GetComponent<MJAnimationEvent>() == null)
            hand.AddComponent<MJAnimationEvent>();
        return hand;
    }

    /// <summary>Destroys the seat's two hands, first putting down a tile one of them still carries.</summary>
    public void DestroyUserHand(int viewId)
    {
        if (!MJSeats.IsSeat(viewId))
            return;
        var seat = MJSeats.Seat(viewId);
        ReleaseFlightCarriedBy(MainHand(seat));
        ReleaseFlightCarriedBy(SecondHand(seat));
        if (Alive(MainHand(seat)))
            ReleaseAllFlights(MainHand(seat));
        if (Alive(MainHand(seat)))
            Host.DestroyImmediate(MainHand(seat)!);
        if (Alive(SecondHand(seat)))
            Host.DestroyImmediate(SecondHand(seat)!);
        MainHand(seat) = null;
        SecondHand(seat) = null;
        Bones(seat).Clear();
    }

    private void ReleaseFlightCarriedBy(SceneObject? hand)
    {
        if (Alive(hand) && Alive(_outMj) && _outMj!.Transform.IsChildOf(hand!.Transform))
            OutMjXieZai();
    }
}
