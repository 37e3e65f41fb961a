namespace Valnesia;

public sealed class Stage5 : UnbuiltStage
{
}
