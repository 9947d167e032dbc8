namespace PulseRoad;

/// <summary>Records the list indices of the first three star notes of a level.</summary>
public class MusicNoteDataManager : MonoSingleton<MusicNoteDataManager>, IMadeByLevel
{
    public int[] starArray = new int[3];
    public int index;

    protected override void Init() => index = 0;

    public void SetStarIndex(int noteindex)
    {
        if (index > 2)
        {
            GameDebug.LogError(" note star error");
            index = 0;
        }
        starArray[index] = noteindex;
        index++;
    }
}
