namespace Gameplay.Core;

/// <summary>Code that the main hot-update assembly calls, so it must load first.</summary>
public static class Greeting
{
    public static string Text(string who) => "你好, " + who;
}
