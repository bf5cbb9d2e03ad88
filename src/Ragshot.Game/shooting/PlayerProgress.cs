namespace Ragshot.Game;

/// <summary>A plain holder of progress and settings values, named after the stored keys.</summary>
public class PlayerProgress
{
    public float volume;
    public float sensitivityfloat;
    public float movesensitivity;
    public int levelcontinue;
    public int damagepershot;
    public int highscoreprogress;
    public int score;
    public int headshots;
    public int startover;
    public int continuegame;
    public int sandboxmode;
    public int amazon;
}
