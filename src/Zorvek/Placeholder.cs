namespace ZorvekGM; internal static class Placeholder {}
