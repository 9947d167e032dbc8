using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The plain list view of the catalogue tabs and the shop: one row template (the first of
/// <see cref="UICircularScrollViewPlus.m_CellTemplates"/>, or the content's first child), all rows alike.
/// <c>Init(callback)</c> registers the cell callback (cell object, row counted from 1);
/// <see cref="ShowList(int)"/> lays the rows out.
/// </summary>
public class UICircularScrollView : UICircularScrollViewPlus
{
    public void ShowList(int count) => ShowList(count, null);
}
