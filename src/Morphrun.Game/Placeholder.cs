namespace Morphrun.Game; internal static class GamePlaceholder { }
