namespace Valnesia;

public sealed class Stage6 : UnbuiltStage
{
}
