/*
 * Supplies placeholder sprites and sounds that differ by name, for building scenes without real
 * assets. The values are created once per instance, so a test that compares what an object shows
 * must use the same instance that built the object.
 */
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Support;

/// <summary>Distinct pictures and sounds, so tests can tell which one an object shows or played.</summary>
public sealed class TestArt
{
    public Sprite Original { get; } = Picture("original");
    public Sprite Green { get; } = Picture("green");
    public Sprite Red { get; } = Picture("red");
    public Sprite Locked { get; } = Picture("locked");
    public Sprite Box { get; } = Picture("box");
    public Sprite Completed { get; } = Picture("completed");
    public Sprite LockedMark { get; } = Picture("lockedMark");
    public Sprite TrashNormal { get; } = Picture("trash");
    public Sprite TrashRed { get; } = Picture("trashRed");
    public Sprite LidNormal { get; } = Picture("lid");
    public Sprite LidRed { get; } = Picture("lidRed");
    public Sprite AdIconNormal { get; } = Picture("adIcon");
    public Sprite AdIconRed { get; } = Picture("adIconRed");

    public AudioClip ItemSound { get; } = Clip("item");
    public AudioClip WrongSound { get; } = Clip("wrong");
    public AudioClip LevelStart { get; } = Clip("levelStart");
    public AudioClip Win { get; } = Clip("win");
    public AudioClip BoxOut { get; } = Clip("boxOut");
    public AudioClip Hint { get; } = Clip("hint");

    /// <summary>
    /// Four pixels at four pixels per unit make the sprite one unit wide and high.
    /// </summary>
    public static Sprite Picture(string name) => new(new Texture(name, 4, 4), pixelsPerUnit: 4, name: name);

    /// <summary>
    /// A new float array holds only zeros, so the clip is silent and only its name tells it apart.
    /// </summary>
    public static AudioClip Clip(string name) => new(name, new float[441]);
}
