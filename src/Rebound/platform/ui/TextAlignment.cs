namespace Rebound.Platform; public enum TextAlignment { Left, Center, Right }
