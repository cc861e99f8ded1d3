"""Gameplay components of the crowd's runner templates (Prefabs/Enemies/Enemy1000..1002).

A computer runner is moved by the level controller's physics pass through a kinematic body, feels
the finish, traps and other runners through a trigger volume the size of the fruit figure, and
writes its crowd number on the "Label" child.
"""

RUNNER_RADIUS = 0.5
RUNNER_HEIGHT = 1.3


def enemy_components(fruit, template_id):
    return [
        {"type": "Rigidbody", "isKinematic": True, "useGravity": False},
        {"type": "CapsuleCollider", "isTrigger": True, "radius": RUNNER_RADIUS, "height": RUNNER_HEIGHT,
         "center": [0, RUNNER_HEIGHT / 2, 0]},
        {"type": "CharacterEnemy", "startType": "Idle", "characterAnimation": ".", "rb": ".", "textNumber": "Label"},
    ]


HOOKS = {"enemy_components": enemy_components}
