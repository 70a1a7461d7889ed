/*
 * Gives the Game namespace an empty internal type that holds no state and runs no code.
 */
namespace Game;
internal static class GameAssembly { }
