namespace Quorrix; internal static class Placeholder {}
