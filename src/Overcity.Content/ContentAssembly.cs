/*
 * Hands out this assembly's reflection handle, taken from a type compiled into it.
 */
namespace Overcity.Content;

public static class ContentAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(ContentAssembly).Assembly;
}
