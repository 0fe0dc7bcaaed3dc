namespace Kestrel.Stage;

/// <summary>
/// Moves every live clip player and animator once per frame, in the frame's animation phase. A player added or
/// removed while this runs (by an event) takes part from the next frame; a removed one is not stepped again.
/// </summary>
public sealed class AnimationSystem
{
    private readonly StageHost _host;
    private readonly List<Behaviour> _live = new();
    private Behaviour?[] _pass = new Behaviour?[16];

    internal AnimationSystem(StageHost host)
    {
        _host = host;
        host.Hooks.Animation.Add(Step);
    }

    /// <summary>How many players and animators are live.</summary>
    public int Count => _live.Count;

    internal void Track(Behaviour player)
    {
        if (!_live.Contains(player))
            _live.Add(player);
    }

    internal void Untrack(Behaviour player)
    {
        int i = _live.IndexOf(player);
        if (i < 0)
            return;
        _live.RemoveAt(i);
        // A pass in progress must not step it any more.
        for (int k = 0; k < _pass.Length; k++)
            if (_pass[k] == player)
                _pass[k] = null;
    }

    private void Step()
    {
        float dt = (float)_host.Time.DeltaTime;
        int n = _live.Count;
        if (_pass.Length < n)
            _pass = new Behaviour?[Math.Max(n, _pass.Length * 2)];
        _live.CopyTo(_pass!);
        for (int i = 0; i < n; i++)
        {
            var b = _pass[i];
            _pass[i] = null;
            if (b == null || b.IsDestroyed || !b.IsActiveAndEnabled)
                continue;
            try
            {
                if (b is ClipPlayer p)
                    p.Step(dt);
                else if (b is Animator a)
                    a.Step(dt);
            }
            catch (Exception ex)
            {
                _host.Log.LogException(ex);
            }
        }
    }
}
