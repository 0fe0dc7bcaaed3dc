namespace Kestrel.Stage.UI;

public enum UIGridArrangement
{
    /// <summary>Fills rows left to right, <see cref="UIGrid.MaxPerLine"/> to a row.</summary>
    Horizontal,
    /// <summary>Fills columns top to bottom, <see cref="UIGrid.MaxPerLine"/> to a column.</summary>
    Vertical,
}
