using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The hand row: records a slide across its cards (the swept range start..current is grey while the finger moves)
/// and, in the frame the primary pointer is released, flips every card of that range between raised and lowered.
/// </summary>
[TemplateComponent]
public sealed class DDZCardSelectAction : Behaviour
{
    /// <summary>Marks "no card"; a row holds fewer cards than this.</summary>
    public const int NoCard = 100;

    public DDZCard?[] CardList = [];
    [NonSerialized]
    public int mStartCardID = NoCard;
    [NonSerialized]
    public int mCurrentCardID;
    [NonSerialized]
    public int mLastCardID = NoCard;
    [NonSerialized]
    public bool mTouchingRight = true;
    [NonSerialized]
    public bool mIsMouseDown;
    [NonSerialized]
    public bool mIsCardSelecting;

    private readonly HashSet<string> _reported = new();

    public void DragSelectAction(int cardID)
    {
        if (!RowUsable() || cardID < 0 || cardID >= CardList.Length)
        {
            ReportOnce("id", "DDZCardSelectAction " + Name + ": card id " + cardID + " is outside CardList (" + CardList.Length + " cards); ignored");
            return;
        }
        mCurrentCardID = cardID;
        if (mStartCardID == NoCard)
        {
            mStartCardID = cardID;
            mIsCardSelecting = true;
        }
        if (mLastCardID == NoCard)
            mLastCardID = cardID;
        mTouchingRight = mCurrentCardID - mStartCardID >= 0;

        // The grey set is always exactly start..current: a finger that jumps across the start card would
        // otherwise leave the far side grey, since the step-by-step ungreying only knows the last card.
        int lo = Math.Min(mStartCardID, mCurrentCardID), hi = Math.Max(mStartCardID, mCurrentCardID);
        for (int i = 0; i < CardList.Length; i++)
        {
            var card = CardList[i];
            if (card == null)
                continue;
            bool inside = i >= lo && i <= hi;
            if (card.IsSelect != inside)
                card.SetCardSelect(inside);
        }
        mLastCardID = cardID;
    }

    public void CardSelectedAction()
    {
        if (!RowUsable() || mStartCardID == NoCard)
            return;
        int lo = Math.Min(mStartCardID, mCurrentCardID), hi = Math.Max(mStartCardID, mCurrentCardID);
        for (int i = 0; i < CardList.Length; i++)
        {
            var card = CardList[i];
            if (card == null)
                continue;
            card.SetCardSelect(false);
            if (i >= lo && i <= hi)
                card.SetCardUpDown();
        }
    }

    protected override void Update()
    {
        var input = Host.Input;
        if (input.GetButton(0))
        {
            mIsMouseDown = true;
            return;
        }
        if (input.GetButtonUp(0) && mIsCardSelecting)
        {
            CardSelectedAction();
            mIsMouseDown = false;
            mStartCardID = NoCard;
            mLastCardID = NoCard;
            mIsCardSelecting = false;
        }
    }

    private bool RowUsable()
    {
        if (CardList.Length < NoCard)
            return true;
        ReportOnce("size", "DDZCardSelectAction " + Name + ": a row of " + CardList.Length + " cards is too long (fewer than " + NoCard + "); slides ignored");
        return false;
    }

    private void ReportOnce(string key, string message)
    {
        if (_reported.Add(key))
            Util.LogError(message);
    }
}
