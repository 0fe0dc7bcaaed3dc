using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// One card of the local player's fanned hand. A tap raises or lowers it at once (scripts read the raised state
/// from the local y); a drag passing over it greys it and tells the row, which flips the swept cards on release.
/// </summary>
[TemplateComponent]
public sealed class DDZCard : Behaviour, IUIClickHandler, IUIDragOverHandler
{
    public const float RaiseHeight = 25;
    public static readonly Rgba NormalColour = new(255, 255, 255);
    // 0.6 of full brightness.
    public static readonly Rgba GreyColour = new(153, 153, 153);

    public int CardID;
    [NonSerialized]
    public DDZCardSelectAction? mCardSelectAction;
    [NonSerialized]
    public bool IsSelect;
    [NonSerialized]
    public UISprite? cardSprite;
    [NonSerialized]
    public Rgba normalColor;
    [NonSerialized]
    public Rgba greyColor;
    [NonSerialized]
    public bool IsCardUp;
    [NonSerialized]
    public Vector3 normalPos;
    [NonSerialized]
    public Vector3 upPos;

    private bool _reportedNoRow;

    protected override void Awake()
    {
        mCardSelectAction = Transform.Parent?.SceneObject.GetComponent<DDZCardSelectAction>();
        cardSprite = GetComponent<UISprite>();
        normalColor = NormalColour;
        greyColor = GreyColour;
        normalPos = Transform.LocalPosition;
        // UI y grows downwards: a raised card stands above the row.
        upPos = normalPos - new Vector3(0, RaiseHeight, 0);
    }

    void IUIClickHandler.OnClick() => OnClick();

    void IUIDragOverHandler.OnDragOver(SceneObject dragged) => OnDragOver();

    public void OnClick() => SetCardUpDown();

    public void OnDragOver()
    {
        SetCardSelect(true);
        if (mCardSelectAction == null)
        {
            if (!_reportedNoRow)
            {
                _reportedNoRow = true;
                Util.LogError("DDZCard " + Name + ": no DDZCardSelectAction on the parent; the slide is not recorded");
            }
            return;
        }
        mCardSelectAction.DragSelectAction(CardID);
    }

    public void SetCardUpDown()
    {
        Transform.LocalPosition = IsCardUp ? normalPos : upPos;
        IsCardUp = !IsCardUp;
    }

    public void SetCardSelect(bool isselect)
    {
        if (cardSprite != null)
            cardSprite.Colour = isselect ? greyColor : normalColor;
        IsSelect = isselect;
    }
}
