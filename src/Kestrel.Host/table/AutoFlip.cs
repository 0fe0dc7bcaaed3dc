using System.Collections;
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Turns a book's pages by itself: after a delay, every <see cref="TimeBetweenPages"/> seconds it drags a corner
/// along an arc to the far corner through the book's own drag, update and release, until no page is left.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed class AutoFlip : Behaviour
{
    private Routine? _run;
    private Book? _driving;
    private bool _warned;

    public FlipMode Mode = FlipMode.RightToLeft;
    public float PageFlipTime = 1;
    public float TimeBetweenPages = 1;
    public float DelayBeforeStarting;
    public bool AutoStartFlip = true;
    public Book? ControledBook;
    public int AnimationFramesCount = 40;

    [LuaHide] public bool IsFlipping => _run is { IsRunning: true };

    protected override void Start()
    {
        if (AutoStartFlip)
            StartFlipping();
    }

    public void StartFlipping()
    {
        if (ControledBook == null)
        {
            if (!_warned)
                Log.LogWarning("AutoFlip " + SceneObject.Name + ": no book to turn");
            _warned = true;
            return;
        }
        StopFlipping();
        _run = StartRoutine(Run(ControledBook));
    }

    public void StopFlipping()
    {
        StopRoutine(_run);
        _run = null;
        // A page left half way would hang in the air: it is let go and falls or turns as a release decides.
        if (_driving is { } book && book.pageDragging)
            book.ReleasePage();
        _driving = null;
    }

    /// <summary>A toggle's handler: on starts turning, off stops after letting go of the page in hand.</summary>
    [TemplateHandler]
    public void SetFlipping(bool on)
    {
        if (on)
            StartFlipping();
        else
            StopFlipping();
    }

    private IEnumerator Run(Book book)
    {
        if (DelayBeforeStarting > 0)
            yield return Wait.Seconds(DelayBeforeStarting);
        bool first = true;
        while (true)
        {
            while (book.IsTurning || book.pageDragging)
                yield return null;
            if (!first && TimeBetweenPages > 0)
                yield return Wait.Seconds(TimeBetweenPages);
            first = false;
            var (from, to, lift) = Mode switch
            {
                FlipMode.RightToLeft => (book.ebr, book.ebl, 1f),
                FlipMode.RightTopToLeft => (book.etr, book.etl, -1f),
                FlipMode.LeftToRight => (book.ebl, book.ebr, 1f),
                _ => (book.etl, book.etr, -1f),
            };
            if (!book.TryDrag(Mode, from))
                break;
            _driving = book;
            int steps = Math.Max(1, AnimationFramesCount);
            var wait = Wait.Seconds(PageFlipTime / steps);
            float half = (to.X - from.X) / 2, height = lift * 0.2f * book.Height;
            var centre = (from + to) / 2;
            for (int i = 1; i <= steps; i++)
            {
                double a = Math.PI * i / steps;
                var p = new Vector3(centre.X - half * (float)Math.Cos(a), centre.Y + height * (float)Math.Sin(a), 0);
                book.f = p;
                book.UpdateBookTo(p);
                yield return wait;
            }
            _driving = null;
            book.ReleasePage();
        }
        _run = null;
    }
}
