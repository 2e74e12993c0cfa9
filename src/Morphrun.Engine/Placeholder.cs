namespace Morphrun.Engine; internal static class EnginePlaceholder { }
