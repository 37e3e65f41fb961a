namespace Valnesia;

public sealed class Stage9 : UnbuiltStage
{
}
