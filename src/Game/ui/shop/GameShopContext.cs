namespace PulseRoad;

/// <summary>What the cells of one carousel share: the centred cell's index and what a cell click does.</summary>
public sealed class GameShopContext
{
    /// <summary>The centred cell's index; −1 before anything is chosen.</summary>
    public int SelectedIndex = -1;

    /// <summary>A cell was clicked: its index and how long the scroll to it takes, in seconds.</summary>
    public Action<int, float>? OnCellClicked;
}
